using System.Globalization;

namespace Zentarra.Platform.Settings;

/// <summary>
/// How the game reads a settings value: the game's settings reader and the odds
/// use these, and the operators' tool checks a value with the same ones before storing it.
/// Numbers are read with the invariant culture.
/// </summary>
public static class SettingValues
{
    /// <summary>The text form of a stored value; false for a value without one (none, map, list, time).</summary>
    public static bool TryText(object? value, out string text)
    {
        text = value switch
        {
            string s => s,
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            bool b => b ? "True" : "False",
            _ => null!,
        };
        return text is not null;
    }

    /// <summary>A 32-bit whole number written as digits (an optional sign, spaces around allowed).</summary>
    public static bool TryWholeNumber(string text, out int number) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    /// <summary>A winning chance: a decimal number, optionally with an exponent.</summary>
    public static bool TryChance(string text, out decimal chance) =>
        decimal.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out chance);
}
