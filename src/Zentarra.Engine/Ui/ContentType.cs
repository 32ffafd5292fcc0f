namespace Zentarra.Engine.Ui;

/// <summary>What a text input accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    /// <summary>
    /// Takes whatever is typed: dropping a character would make another address than the one typed,
    /// so the address is left to its validation.
    /// </summary>
    EmailAddress,
    /// <summary>Masked; never copied or cut to the clipboard.</summary>
    Password,
    /// <summary>Digits only, masked like a password.</summary>
    Pin,
}

internal static class ContentFilter
{
    /// <summary>Whether <paramref name="c"/> may go at <paramref name="pos"/> of <paramref name="text"/> (the text without the selection).</summary>
    public static bool Accepts(ContentType type, string text, int pos, char c)
    {
        if (char.IsControl(c)) return false;
        switch (type)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return !(pos == 0 && text.StartsWith('-'));
                return c == '-' && pos == 0 && !text.Contains('-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return !(pos == 0 && text.StartsWith('-'));
                if (c == '-') return pos == 0 && !text.Contains('-');
                return c == '.' && !text.Contains('.') && !(pos == 0 && text.StartsWith('-'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            default:
                return true;
        }
    }
}
