namespace Zentarra.Admin;

/// <summary>
/// Left-aligned columns for the text output. Control characters are shown escaped, so a value can
/// neither break a row nor drive the terminal. A value without spaces (an id, an e-mail, a bitcoin
/// address, a number) is always shown whole; only longer prose is cut, with an ellipsis.
/// </summary>
public sealed class TextTable(params string[] headers)
{
    private readonly List<string[]> _rows = new();

    /// <summary>Longest prose cell shown in full; longer ones are cut.</summary>
    public int MaxCell { get; init; } = 48;

    public TextTable Add(params string?[] cells)
    {
        _rows.Add(cells.Select(c => Cut(OperatorText.Printable(c ?? ""))).ToArray());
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

    private string Cut(string text) =>
        text.Length <= MaxCell || !text.Any(char.IsWhiteSpace) ? text : text[..(MaxCell - 1)] + "…";
}
