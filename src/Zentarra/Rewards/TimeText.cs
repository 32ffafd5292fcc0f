using System.Globalization;

namespace Zentarra.Rewards;

/// <summary>
/// The one text form of every stored time (play, claim and cash-out times): a trusted local time as
/// "dd.MM.yyyy HH:mm:ss", written and read exactly, whatever the machine's culture.
/// </summary>
public static class TimeText
{
    public const string Pattern = "dd.MM.yyyy HH:mm:ss";

    public static string Format(DateTime time) => time.ToString(Pattern, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored time; false for anything but the exact pattern (no spaces around it, no other form).</summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        if (text != null && DateTime.TryParseExact(text, Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out time))
            return true;
        time = default;
        return false;
    }
}
