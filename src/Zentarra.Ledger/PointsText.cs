using System.Globalization;
using System.Text.RegularExpressions;

namespace Zentarra.Account;

/// <summary>
/// The point balance is stored as decimal text. Amounts are read and written with the invariant
/// culture, whatever the player's machine uses: a German or Turkish machine must never store
/// "1.250" for 1250, nor read "0,5" as 5. Group separators are accepted only in their plain
/// invariant form ("1,250").
/// </summary>
public static class PointsText
{
    private const NumberStyles Styles = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign | NumberStyles.AllowDecimalPoint
        | NumberStyles.AllowThousands;

    private static readonly Regex Grouped = new(@"^\s*[+-]?\d{1,3}(,\d{3})+(\.\d*)?[+-]?\s*$", RegexOptions.CultureInvariant);

    public static double Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException("The point balance is empty.");
        if (!TryParse(text, out var value))
            throw new FormatException($"The point balance \"{text}\" is not a number.");
        return value;
    }

    public static bool TryParse(string? text, out double value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text) || (text.Contains(',') && !Grouped.IsMatch(text)))
            return false;
        return double.TryParse(text, Styles, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>A 32-bit whole number; a fraction of zero ("300.0") is allowed, any other is not.</summary>
    public static bool TryParseWhole(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text) || (text.Contains(',') && !Grouped.IsMatch(text)))
            return false;
        if (!decimal.TryParse(text, Styles, CultureInfo.InvariantCulture, out var number)
            || number != decimal.Truncate(number) || number < int.MinValue || number > int.MaxValue)
            return false;
        value = (int)number;
        return true;
    }

    /// <summary>A 64-bit whole number; a fraction of zero ("300.0") is allowed, any other is not.</summary>
    public static bool TryParseLong(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text) || (text.Contains(',') && !Grouped.IsMatch(text)))
            return false;
        if (!decimal.TryParse(text, Styles, CultureInfo.InvariantCulture, out var number)
            || number != decimal.Truncate(number) || number < long.MinValue || number > long.MaxValue)
            return false;
        value = (long)number;
        return true;
    }

    /// <summary>Shortest plain form: whole values have no fraction, and never an exponent.</summary>
    public static string Format(double value)
    {
        if (value == Math.Floor(value) && Math.Abs(value) < 9e15)
            return ((long)value).ToString(CultureInfo.InvariantCulture);
        return value.ToString("0.###############", CultureInfo.InvariantCulture);
    }

    public static string FormatWhole(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored total (text, or a whole number written by a cash-out) as the record's text.</summary>
    public static string? FromStored(object? value) => value switch
    {
        string s => s,
        long l => FormatWhole(l),
        double d => Format(d),
        _ => null,
    };
}
