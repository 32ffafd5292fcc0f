namespace Zentarra.Engine.Flows;

using Zentarra.Engine.Hosting;

public enum FlowStepKind { Launch, TapOn, InputText, AssertVisible, AssertNotVisible, WaitFor, AdvanceClock, Screenshot }

public enum SelectorKind { IdOrText, Id, Text }

/// <summary>What a step looks for: a node by id, by text, or by either.</summary>
public sealed record FlowSelector(SelectorKind Kind, string Value)
{
    public bool Matches(VisibleNode v) => Kind switch
    {
        SelectorKind.Id => v.Id == Value || v.Path == Value,
        SelectorKind.Text => v.Text == Value,
        _ => v.Id == Value || v.Path == Value || v.Text == Value,
    };

    public override string ToString() => Kind switch
    {
        SelectorKind.Id => $"{{id: {Value}}}",
        SelectorKind.Text => $"{{text: {Value}}}",
        _ => Value,
    };
}

/// <summary>One step of a flow, with the line it came from.</summary>
public sealed record FlowStep(FlowStepKind Kind, int Line)
{
    public DateTimeOffset? Clock { get; init; }
    public FlowSelector? Target { get; init; }
    public string? Text { get; init; }
    public TimeSpan Duration { get; init; }
    public string? File { get; init; }

    public string Describe() => Kind switch
    {
        FlowStepKind.Launch => Clock is { } c ? $"launch: {{clock: \"{c.ToUniversalTime():yyyy-MM-dd'T'HH:mm:ss'Z'}\"}}" : "launch",
        FlowStepKind.TapOn => $"tapOn: {Target}",
        FlowStepKind.InputText => $"inputText: {{id: {Target!.Value}, text: {Text}}}",
        FlowStepKind.AssertVisible => $"assertVisible: {Target}",
        FlowStepKind.AssertNotVisible => $"assertNotVisible: {Target}",
        FlowStepKind.WaitFor => $"waitFor: {Target} (up to {Duration.TotalSeconds:0.###} s)",
        FlowStepKind.AdvanceClock => $"advanceClock: {Duration.TotalSeconds:0.###}",
        FlowStepKind.Screenshot => $"screenshot: {File}",
        _ => Kind.ToString(),
    };
}

public sealed record FlowDocument(string FileName, IReadOnlyList<FlowStep> Steps);

/// <summary>A flow file that cannot be read; the message starts with file:line.</summary>
public sealed class FlowFormatException : Exception
{
    public FlowFormatException(string file, int line, int column, string message, Exception? inner = null)
        : base($"{file}:{line}:{column}: {message}", inner)
    {
        File = file;
        Line = line;
        Column = column;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
}
