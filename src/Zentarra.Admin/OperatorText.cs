using System.Text.Json;

namespace Zentarra.Admin;

/// <summary>Failures said in the operator's terms, without the runtime's own wording.</summary>
public static class OperatorText
{
    /// <summary>An argument failure's message without the runtime's "(Parameter 'x')" tail.</summary>
    public static string Of(ArgumentException e)
    {
        var message = e.Message;
        var tail = e.ParamName is { } name ? $" (Parameter '{name}')" : null;
        return tail is not null && message.EndsWith(tail, StringComparison.Ordinal) ? message[..^tail.Length] : message;
    }

    /// <summary>
    /// Where the JSON text went wrong, counted from 1 as an editor counts, with the line and a mark
    /// under the place; the parser's own wording is left out.
    /// </summary>
    public static string Of(JsonException e, string json)
    {
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } position)
            return "the text is not JSON";
        var lines = json.ReplaceLineEndings("\n").Split('\n');
        var text = line < lines.Length ? lines[line] : "";
        // Positions count UTF-8 bytes; the mark goes under the character holding that byte.
        var column = CharacterAt(text, (int)position);
        var atEnd = line >= lines.Length - 1 && string.IsNullOrWhiteSpace(text[Math.Min(column, text.Length)..]);
        var what = atEnd ? "the text ends before every { and [ is closed" : $"'{text[column]}' is not expected there";
        var shown = text.Length <= 120 ? $"\n  {text}\n  {new string(' ', column)}^" : "";
        return $"line {line + 1}, character {column + 1}: {what}{shown}";
    }

    private static int CharacterAt(string text, int bytes)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            count += System.Text.Encoding.UTF8.GetByteCount(text.AsSpan(i, char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1));
            if (char.IsHighSurrogate(text[i])) i++;
            if (count > bytes) return i - (char.IsLowSurrogate(text[i]) ? 1 : 0);
        }
        return text.Length;
    }

    /// <summary>
    /// Text safe to print on one line: line breaks, tabs and other control characters, and the marks
    /// that reverse the direction of text, are shown as escapes (\n, \t, \u001b).
    /// </summary>
    public static string Printable(string text)
    {
        if (!text.Any(NeedsEscape))
            return text;
        var builder = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (!NeedsEscape(c))
            {
                builder.Append(c);
                continue;
            }
            builder.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return builder.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is >= '\u200e' and <= '\u200f' or >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069';

    /// <summary>Refuses an id that is empty or is not one path segment; <paramref name="what"/> names it ("user ID").</summary>
    public static string Id(string id, string what)
    {
        if (string.IsNullOrWhiteSpace(id))
            throw new UsageException($"The {what} is empty.");
        if (id.Contains('/'))
            throw new UsageException($"The {what} \"{id}\" cannot hold '/'.");
        return id;
    }
}
