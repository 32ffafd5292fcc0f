namespace Zentarra.Engine.Flows;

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
