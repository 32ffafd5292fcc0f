namespace Zentarra.Admin;

/// <summary>Left-aligned columns for the text output; long cells are cut with an ellipsis.</summary>
public sealed class TextTable(params string[] headers)
{
    private readonly List<string[]> _rows = new();

    /// <summary>Longest cell shown in full; longer ones are cut.</summary>
    public int MaxCell { get; init; } = 48;

    public TextTable Add(params string?[] cells)
    {
        _rows.Add(cells.Select(c => Cut((c ?? "").ReplaceLineEndings(" "))).ToArray());
        return this;
    }

    public int Count => _rows.Count;

    public void WriteTo(TextWriter output)
    {
        var widths = headers.Select((h, i) => Math.Max(h.Length, _rows.Count == 0 ? 0 : _rows.Max(r => r[i].Length))).ToArray();
        output.WriteLine(Line(headers, widths));
        foreach (var row in _rows)
            output.WriteLine(Line(row, widths));
    }

    private static string Line(string[] cells, int[] widths) =>
        string.Join("  ", cells.Select((c, i) => i == cells.Length - 1 ? c : c.PadRight(widths[i]))).TrimEnd();

    private string Cut(string text) => text.Length <= MaxCell ? text : text[..(MaxCell - 1)] + "…";
}
