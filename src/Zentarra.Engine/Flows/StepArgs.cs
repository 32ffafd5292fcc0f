/*
 * Wraps the YAML value of one step and converts its parts to typed values, or throws an error that
 * points at the offending node. A reader takes nodes with Take or Selector, converts them with
 * methods such as Text or Duration, and calls Done last. The set of taken keys links these calls:
 * Take adds each key it finds, and Done refuses the others. A value that is not a mapping has no
 * keys, so Take gives null and Done does nothing.
 */
namespace Zentarra.Engine.Flows;

using System.Globalization;
using YamlDotNet.RepresentationModel;

/// <summary>
/// The value of one step as written: nothing, a scalar or a mapping. Keys are taken one by one;
/// <see cref="Done"/> refuses any key the step did not take, suggesting the nearest known one.
/// </summary>
public sealed class StepArgs
{
    /// <summary>
    /// Ordinal, so case counts: 'Timeout' is not 'timeout', and Done refuses it with the right
    /// spelling as a hint.
    /// </summary>
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept for its position, since a missing value has no node to point at.
    /// </summary>
    private readonly YamlNode _step;

    internal StepArgs(string file, string name, YamlNode step, YamlNode? value)
    {
        File = file;
        Name = name;
        _step = step;
        Value = value;
        Line = (int)step.Start.Line;
    }

    public string File { get; }
    public string Name { get; }
    public int Line { get; }
    public YamlNode? Value { get; }
    public bool IsEmpty => Value is null;
    public bool IsScalar => Value is YamlScalarNode;
    public YamlMappingNode? Map => Value as YamlMappingNode;

    /// <summary>The value, which must be given.</summary>
    public YamlNode Required() => Value ?? throw Error(_step, $"'{Name}' needs a value");

    public YamlNode? Take(string key)
    {
        if (Map is not { } m) return null;
        foreach (var (k, v) in m.Children)
        {
            if (Text(k, "a key") != key) continue;
            _taken.Add(key);
            return v;
        }
        return null;
    }

    /// <summary>
    /// Does not mark the key as taken, so Done still refuses a key that was only looked up here.
    /// </summary>
    public bool Has(string key) => Map is { } m && m.Children.Keys.Any(k => k is YamlScalarNode { Value: var v } && v == key);

    /// <summary>Refuses keys nobody took; <paramref name="known"/> names what the step accepts.</summary>
    public void Done(params string[] known)
    {
        if (Map is not { } m) return;
        foreach (var k in m.Children.Keys)
        {
            var key = Text(k, "a key");
            // Only taking a key lets it pass; the known names merely shape the message, so a name
            // listed there but not taken is refused as well.
            if (_taken.Contains(key)) continue;
            var hint = Spelling.Suggest(key, known);
            throw Error(k, $"'{Name}' has no option '{key}'{(hint is null ? "" : $"; did you mean '{hint}'?")} It takes {string.Join(", ", known)}");
        }
    }

    public string Text(YamlNode node, string what) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Error(node, $"expected {what}");

    public string NonEmpty(YamlNode node)
    {
        var v = Text(node, "a text");
        return v.Length > 0 ? v : throw Error(node, "the value is empty");
    }

    public bool Flag(YamlNode node) => Text(node, "true or false").Trim() switch
    {
        "true" or "yes" => true,
        "false" or "no" => false,
        var t => throw Error(node, $"'{t}' is not true or false"),
    };

    /// <summary>
    /// Signs are allowed, but spaces, separators and decimals are not. A number too large for an
    /// int, such as 3000000000, fails with the same message.
    /// </summary>
    public int Integer(YamlNode node, int min)
    {
        var t = Text(node, "a whole number");
        if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min)
            throw Error(node, $"'{t}' is not a whole number of at least {min}");
        return v;
    }

    /// <summary>Seconds as a number, or with a unit: 90, 1.5, "45s", "30m", "2h", "1d".</summary>
    public TimeSpan Duration(YamlNode node)
    {
        var original = Text(node, "a number of seconds");
        var text = original.Trim();
        double factor = 1;
        // The length test keeps a lone "s" from becoming an empty number. For "1.5h" the factor is
        // 3600 and "1.5" remains, giving 5400 seconds.
        if (text.Length > 1 && char.IsLetter(text[^1]))
        {
            factor = char.ToLowerInvariant(text[^1]) switch
            {
                's' => 1, 'm' => 60, 'h' => 3600, 'd' => 86400,
                _ => throw Error(node, $"'{text}' has an unknown unit; use s, m, h or d"),
            };
            text = text[..^1];
        }
        // NaN needs its own test because v < 0 is false for it. Zero is accepted.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || double.IsInfinity(v) || double.IsNaN(v))
            throw Error(node, $"'{original}' is not a number of seconds");
        return TimeSpan.FromSeconds(v * factor);
    }

    /// <summary>
    /// A selector from the value: a scalar (name or text), or a mapping with one of
    /// <paramref name="kinds"/> (id, text, path) and an optional childOf.
    /// </summary>
    public FlowSelector Selector(params string[] kinds)
    {
        var value = Required();
        if (value is YamlScalarNode) return new FlowSelector(SelectorKind.IdOrText, NonEmpty(value));
        if (value is not YamlMappingNode) throw Error(value, $"expected a text or {{{string.Join("|", kinds)}: ...}}");
        return SelectorFrom(this, value, kinds, take: Take);
    }

    /// <summary>
    /// Reads either the step's own mapping or a nested childOf; the take function decides which,
    /// and whether keys are marked as taken.
    /// </summary>
    private FlowSelector SelectorFrom(StepArgs args, YamlNode at, string[] kinds, Func<string, YamlNode?> take)
    {
        FlowSelector? found = null;
        foreach (var kind in kinds)
        {
            if (take(kind) is not { } v) continue;
            // The loop goes on after a match so that a second kind is reported instead of being
            // ignored.
            if (found != null) throw Error(v, $"give one of {string.Join(", ", kinds)}, not several");
            found = new FlowSelector(kind switch { "id" => SelectorKind.Id, "text" => SelectorKind.Text, _ => SelectorKind.Path }, NonEmpty(v));
        }
        if (found == null) throw Error(at, $"'{args.Name}' needs {string.Join(" or ", kinds.Select(k => $"'{k}'"))}");
        if (take("childOf") is { } parent) found = found with { ChildOf = Parent(parent) };
        return found;
    }

    private FlowSelector Parent(YamlNode node)
    {
        // A scalar parent is an id only, unlike a step's own scalar, which may also be a shown
        // text.
        if (node is YamlScalarNode) return new FlowSelector(SelectorKind.Id, NonEmpty(node));
        if (node is not YamlMappingNode m) throw Error(node, "childOf takes an id or {id|text|path: ..., childOf: ...}");
        // Leaves the taken set alone, as that belongs to the step's own mapping. Otherwise
        // childOf: {text: X} in eraseText would let a stray outer 'text' key pass Done.
        YamlNode? Take(string key)
        {
            foreach (var (k, v) in m.Children)
                if (Text(k, "a key") == key) return v;
            return null;
        }
        string[] known = { "id", "text", "path", "childOf" };
        // Done covers only the outer mapping, so the nested keys are checked here.
        foreach (var k in m.Children.Keys)
        {
            var key = Text(k, "a key");
            if (!known.Contains(key))
            {
                var hint = Spelling.Suggest(key, known);
                throw Error(k, $"childOf has no option '{key}'{(hint is null ? "" : $"; did you mean '{hint}'?")} It takes id, text, path, childOf");
            }
        }
        return SelectorFrom(this, node, new[] { "id", "text", "path" }, Take);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    public FlowFormatException Error(YamlNode node, string message) =>
        new(File, (int)node.Start.Line, (int)node.Start.Column, message);
}
