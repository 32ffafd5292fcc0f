using System.Globalization;

namespace Zentarra.Platform.Settings;

/// <summary>The kinds of value the game reads from the settings document.</summary>
public enum SettingKind
{
    /// <summary>Must be stored as a flag; the text "true" is not one.</summary>
    Flag,
    /// <summary>A whole number within a range, stored as a number or as its digits.</summary>
    WholeNumber,
    /// <summary>A number such as a winning chance, stored as a number or as its digits.</summary>
    Number,
    /// <summary>Any value with a text form.</summary>
    Text,
}

/// <summary>
/// One key the game reads: its kind, what it steers and what the game does when it cannot read it.
/// <see cref="Problem"/> answers with the same readers the game uses.
/// </summary>
public sealed record SettingKey(string Key, SettingKind Kind, string Steers, string WhenUnreadable,
    long Min = int.MinValue, long Max = int.MaxValue)
{
    /// <summary>What the key takes, in the operator's words.</summary>
    public string Takes => Kind switch
    {
        SettingKind.Flag => "true or false, stored as a flag",
        SettingKind.WholeNumber => string.Create(CultureInfo.InvariantCulture,
            $"a whole number from {Min} to {Max} (a number, or its digits as text)"),
        SettingKind.Number => "a number such as 30 or 30.5 (a number, or its digits as text)",
        _ => "any text",
    };

    /// <summary>Null when the game reads <paramref name="value"/>; otherwise why it cannot.</summary>
    public string? Problem(object? value)
    {
        if (Kind == SettingKind.Flag)
            return value is bool ? null : $"{Describe(value)} is not a flag";
        if (!SettingValues.TryText(value, out var text))
            return $"{Describe(value)} has no text form";
        switch (Kind)
        {
            case SettingKind.WholeNumber:
                if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
                    return $"{Describe(value)} is not a whole number";
                if (whole < Min || whole > Max)
                    return $"{Describe(value)} is outside that range";
                // Keys the game reads as 32-bit numbers: its own reader has the last word.
                return Max <= int.MaxValue && !SettingValues.TryWholeNumber(text, out _) ? $"{Describe(value)} is not a whole number" : null;
            case SettingKind.Number:
                return SettingValues.TryChance(text, out _) ? null : $"{Describe(value)} is not a number";
            default:
                return null;
        }
    }

    private static string Describe(object? value) => value switch
    {
        string s => $"the text \"{s}\"",
        bool b => b ? "the flag true" : "the flag false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        null => "null",
        _ => "that value",
    };
}
