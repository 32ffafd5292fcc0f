/*
 * Turns YAML text into a FlowDocument. Load reads the file and hands the text to Parse, which
 * picks the step list and passes each item to ParseStep; that splits it into name and argument and
 * lets the matching FlowStepTable definition build the step. Unreadable files, bad YAML and wrong
 * structure are reported as FlowFormatException, which FlowRunner.RunFile turns into its bad-file
 * exit code.
 */
namespace Zentarra.Engine.Flows;

using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

/// <summary>
/// Reads a flow: a YAML list of the steps of <see cref="FlowStepTable"/>. A file may start with a
/// header document before "---"; the last document holds the steps.
/// </summary>
public static class FlowParser
{
    public static readonly TimeSpan DefaultWaitTimeout = FlowStepTable.DefaultWaitTimeout;

    public static FlowDocument Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No position exists yet, so line and column are 0.
            throw new FlowFormatException(path, 0, 0, $"cannot read the flow file: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The file name only labels errors and the resulting document; nothing is opened here.
    /// </summary>
    public static FlowDocument Parse(string yaml, string fileName)
    {
        ArgumentNullException.ThrowIfNull(yaml);
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlException ex)
        {
            // The inner exception's message is preferred when there is one, as the more specific
            // cause.
            throw new FlowFormatException(fileName, (int)ex.Start.Line, (int)ex.Start.Column, ex.InnerException?.Message ?? ex.Message, ex);
        }
        if (stream.Documents.Count == 0) throw new FlowFormatException(fileName, 1, 1, "the flow is empty; expected a list of steps");
        // With a header, "---" and a list, there are two documents and the last is taken. Earlier
        // ones must still be valid YAML but are otherwise ignored.
        var root = stream.Documents[^1].RootNode;
        if (root is not YamlSequenceNode seq)
            throw Error(fileName, root, "expected a list of steps (lines starting with '- ')");
        var steps = new List<FlowStep>();
        foreach (var item in seq.Children) steps.Add(ParseStep(fileName, item));
        if (steps.Count == 0) throw Error(fileName, root, "the flow has no steps");
        return new FlowDocument(fileName, steps);
    }

    /// <summary>
    /// Accepts a bare name ("- name") or a mapping with one key ("- tapOn: Login", giving name
    /// "tapOn" and argument "Login"). A null argument means that the step was written without one.
    /// </summary>
    private static FlowStep ParseStep(string file, YamlNode item)
    {
        string name;
        YamlNode? arg;
        // Kept apart from the item so that an unknown name is reported at the key itself.
        YamlNode nameNode = item;
        switch (item)
        {
            case YamlScalarNode s:
                name = s.Value ?? "";
                arg = null;
                break;
            case YamlMappingNode m when m.Children.Count == 1:
                var entry = m.Children.First();
                nameNode = entry.Key;
                name = entry.Key is YamlScalarNode k ? k.Value ?? "" : throw Error(file, entry.Key, "expected a step name");
                // An untagged empty value, "~" and "null" all become a null argument, so "- name:"
                // reads the same as "- name".
                arg = entry.Value is YamlScalarNode { Value: null or "" } && entry.Value.Tag.IsEmpty ? null : entry.Value;
                if (arg is YamlScalarNode { Value: "~" or "null" }) arg = null;
                break;
            // Reached with no key or several. A "timeout: 3" aligned under "tapOn: Login" makes a
            // second key and fails with "found 2 (tapOn, timeout)"; such options belong inside the
            // step's value.
            case YamlMappingNode m:
                throw Error(file, item, $"a step has exactly one name; found {m.Children.Count} ({string.Join(", ", m.Children.Keys)})");
            default:
                throw Error(file, item, "expected a step such as 'tapOn: Login'");
        }
        var definition = FlowStepTable.Find(name);
        if (definition is null)
        {
            var hint = Spelling.Suggest(name, FlowStepTable.Names);
            throw Error(file, nameNode, $"unknown step '{name}'{(hint is null ? "." : $"; did you mean '{hint}'?")} Steps: {string.Join(", ", FlowStepTable.Names)}");
        }
        // The whole item goes along with the argument, so there is a node to refer to even when
        // the argument is null.
        return definition.Read(new StepArgs(file, name, item, arg));
    }

    private static FlowFormatException Error(string file, YamlNode node, string message) =>
        new(file, (int)node.Start.Line, (int)node.Start.Column, message);
}
