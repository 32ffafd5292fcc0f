using System.Globalization;

namespace Zentarra.Account;

/// <summary>
/// The point balance is stored as decimal text. It is read and written with the invariant
/// culture so that a machine set to German or Turkish never stores "1.250" for 1250.
/// </summary>
public static class PointsText
{
    private const NumberStyles Styles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public static double Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException("The point balance is empty.");
        if (!double.TryParse(text, Styles, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new FormatException($"The point balance \"{text}\" is not a number.");
        return value;
    }

    public static bool TryParse(string? text, out double value)
    {
        value = 0;
        return !string.IsNullOrWhiteSpace(text)
            && double.TryParse(text, Styles, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value);
    }

    /// <summary>Shortest plain form: whole values have no fraction, and never an exponent.</summary>
    public static string Format(double value)
    {
        if (value == Math.Floor(value) && Math.Abs(value) < 9e15)
            return ((long)value).ToString(CultureInfo.InvariantCulture);
        return value.ToString("0.###############", CultureInfo.InvariantCulture);
    }
}
