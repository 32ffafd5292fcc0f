namespace Zentarra.Engine.Flows;

using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

/// <summary>
/// Reads a flow: a YAML list of steps (launch, tapOn, inputText, assertVisible,
/// assertNotVisible, waitFor, advanceClock, screenshot). A file may start with a header
/// document before "---"; the last document holds the steps.
/// </summary>
public static class FlowParser
{
    public static readonly TimeSpan DefaultWaitTimeout = TimeSpan.FromSeconds(10);

    private static readonly string[] StepNames =
        { "launch", "tapOn", "inputText", "assertVisible", "assertNotVisible", "waitFor", "advanceClock", "screenshot" };

    public static FlowDocument Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FlowFormatException(path, 0, 0, $"cannot read the flow file: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    public static FlowDocument Parse(string yaml, string fileName)
    {
        ArgumentNullException.ThrowIfNull(yaml);
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlException ex)
        {
            throw new FlowFormatException(fileName, (int)ex.Start.Line, (int)ex.Start.Column, ex.InnerException?.Message ?? ex.Message, ex);
        }
        if (stream.Documents.Count == 0) throw new FlowFormatException(fileName, 1, 1, "the flow is empty; expected a list of steps");
        var root = stream.Documents[^1].RootNode;
        if (root is not YamlSequenceNode seq)
            throw Error(fileName, root, "expected a list of steps (lines starting with '- ')");
        var steps = new List<FlowStep>();
        foreach (var item in seq.Children) steps.Add(ParseStep(fileName, item));
        if (steps.Count == 0) throw Error(fileName, root, "the flow has no steps");
        return new FlowDocument(fileName, steps);
    }

    private static FlowStep ParseStep(string file, YamlNode item)
    {
        string name;
        YamlNode? arg;
        switch (item)
        {
            case YamlScalarNode s:
                name = s.Value ?? "";
                arg = null;
                break;
            case YamlMappingNode m when m.Children.Count == 1:
                var entry = m.Children.First();
                name = Scalar(file, entry.Key, "a step name");
                arg = entry.Value is YamlScalarNode { Value: null or "" } && entry.Value.Tag.IsEmpty ? null : entry.Value;
                if (arg is YamlScalarNode { Value: "~" or "null" }) arg = null;
                break;
            case YamlMappingNode m:
                throw Error(file, item, $"a step has exactly one name; found {m.Children.Count} ({string.Join(", ", m.Children.Keys)})");
            default:
                throw Error(file, item, "expected a step such as 'tapOn: Login'");
        }
        int line = (int)item.Start.Line;
        switch (name)
        {
            case "launch":
                return new FlowStep(FlowStepKind.Launch, line) { Clock = arg == null ? null : ParseLaunch(file, arg) };
            case "tapOn":
                return new FlowStep(FlowStepKind.TapOn, line) { Target = Selector(file, Require(file, item, arg, name)) };
            case "assertVisible":
                return new FlowStep(FlowStepKind.AssertVisible, line) { Target = Selector(file, Require(file, item, arg, name)) };
            case "assertNotVisible":
                return new FlowStep(FlowStepKind.AssertNotVisible, line) { Target = Selector(file, Require(file, item, arg, name)) };
            case "waitFor":
                return ParseWaitFor(file, line, Require(file, item, arg, name));
            case "inputText":
                return ParseInputText(file, line, Require(file, item, arg, name));
            case "advanceClock":
                return new FlowStep(FlowStepKind.AdvanceClock, line) { Duration = ParseDuration(file, Require(file, item, arg, name)) };
            case "screenshot":
                return new FlowStep(FlowStepKind.Screenshot, line) { File = Scalar(file, Require(file, item, arg, name), "a file name") };
            default:
                throw Error(file, item, $"unknown step '{name}'; expected one of {string.Join(", ", StepNames)}");
        }
    }

    private static YamlNode Require(string file, YamlNode item, YamlNode? arg, string step) =>
        arg ?? throw Error(file, item, $"'{step}' needs a value");

    private static DateTimeOffset ParseLaunch(string file, YamlNode arg)
    {
        if (arg is not YamlMappingNode m) throw Error(file, arg, "launch takes no value or {clock: \"2026-01-05T10:00:00Z\"}");
        DateTimeOffset? clock = null;
        foreach (var (k, v) in m.Children)
        {
            var key = Scalar(file, k, "a key");
            if (key != "clock") throw Error(file, k, $"unknown launch option '{key}'; expected 'clock'");
            var text = Scalar(file, v, "an ISO time");
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
                throw Error(file, v, $"'{text}' is not a time; write it like \"2026-01-05T10:00:00Z\"");
            clock = t;
        }
        return clock ?? throw Error(file, arg, "launch options need 'clock'");
    }

    private static FlowSelector Selector(string file, YamlNode node)
    {
        if (node is YamlScalarNode s) return new FlowSelector(SelectorKind.IdOrText, NonEmpty(file, s));
        if (node is not YamlMappingNode m) throw Error(file, node, "expected a text, {id: ...} or {text: ...}");
        FlowSelector? found = null;
        foreach (var (k, v) in m.Children)
        {
            var key = Scalar(file, k, "a key");
            var kind = key switch
            {
                "id" => SelectorKind.Id,
                "text" => SelectorKind.Text,
                _ => throw Error(file, k, $"unknown key '{key}'; expected 'id' or 'text'"),
            };
            if (found != null) throw Error(file, k, "give either 'id' or 'text', not both");
            found = new FlowSelector(kind, NonEmpty(file, v));
        }
        return found ?? throw Error(file, node, "expected 'id' or 'text'");
    }

    private static FlowStep ParseWaitFor(string file, int line, YamlNode arg)
    {
        if (arg is YamlScalarNode) return new FlowStep(FlowStepKind.WaitFor, line) { Target = Selector(file, arg), Duration = DefaultWaitTimeout };
        if (arg is not YamlMappingNode m) throw Error(file, arg, "waitFor takes a text or {id|text: ..., timeout: SECONDS}");
        var selector = new YamlMappingNode();
        var timeout = DefaultWaitTimeout;
        foreach (var (k, v) in m.Children)
        {
            if (Scalar(file, k, "a key") == "timeout") timeout = ParseDuration(file, v);
            else selector.Add(k, v);
        }
        if (selector.Children.Count == 0) throw Error(file, arg, "waitFor needs 'id' or 'text'");
        return new FlowStep(FlowStepKind.WaitFor, line) { Target = Selector(file, CopyMarks(selector, arg)), Duration = timeout };
    }

    private static YamlNode CopyMarks(YamlMappingNode m, YamlNode source) => m.Children.Count > 0 ? m : source;

    private static FlowStep ParseInputText(string file, int line, YamlNode arg)
    {
        if (arg is not YamlMappingNode m) throw Error(file, arg, "inputText takes {id: ID, text: TEXT}");
        string? id = null, text = null;
        foreach (var (k, v) in m.Children)
        {
            var key = Scalar(file, k, "a key");
            switch (key)
            {
                case "id": id = NonEmpty(file, v); break;
                case "text": text = Scalar(file, v, "a text"); break;
                default: throw Error(file, k, $"unknown key '{key}'; expected 'id' and 'text'");
            }
        }
        if (id == null) throw Error(file, arg, "inputText needs 'id'");
        if (text == null) throw Error(file, arg, "inputText needs 'text'");
        return new FlowStep(FlowStepKind.InputText, line) { Target = new FlowSelector(SelectorKind.Id, id), Text = text };
    }

    /// <summary>Seconds as a number, or with a unit: 90, 1.5, "45s", "30m", "2h", "1d".</summary>
    private static TimeSpan ParseDuration(string file, YamlNode node)
    {
        var text = Scalar(file, node, "a number of seconds").Trim();
        double factor = 1;
        if (text.Length > 1 && char.IsLetter(text[^1]))
        {
            factor = char.ToLowerInvariant(text[^1]) switch
            {
                's' => 1, 'm' => 60, 'h' => 3600, 'd' => 86400,
                _ => throw Error(file, node, $"'{text}' has an unknown unit; use s, m, h or d"),
            };
            text = text[..^1];
        }
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || double.IsInfinity(v))
            throw Error(file, node, $"'{Scalar(file, node, "")}' is not a number of seconds");
        return TimeSpan.FromSeconds(v * factor);
    }

    private static string Scalar(string file, YamlNode node, string what) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Error(file, node, $"expected {what}");

    private static string NonEmpty(string file, YamlNode node)
    {
        var v = Scalar(file, node, "a text");
        return v.Length > 0 ? v : throw Error(file, node, "the value is empty");
    }

    private static FlowFormatException Error(string file, YamlNode node, string message) =>
        new(file, (int)node.Start.Line, (int)node.Start.Column, message);
}
