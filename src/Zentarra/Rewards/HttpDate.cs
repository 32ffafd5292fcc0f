using System.Globalization;

namespace Zentarra.Rewards;

/// <summary>The HTTP <c>Date</c> header read as a trusted time in the device's own zone.</summary>
public static class HttpDate
{
    // RFC 1123 is what servers send; the two obsolete forms must still be accepted by readers.
    private static readonly string[] Formats =
    [
        "r",
        "ddd, d MMM yyyy HH':'mm':'ss 'GMT'",
        "dddd, dd'-'MMM'-'yy HH':'mm':'ss 'GMT'",
        "ddd MMM d HH':'mm':'ss yyyy",
    ];

    /// <summary>Reads an HTTP date (always GMT); false when the text is not one.</summary>
    public static bool TryParse(string? text, out DateTimeOffset utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return DateTimeOffset.TryParseExact(trimmed, Formats, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
    }

    /// <summary>The instant in <paramref name="zone"/>, whole seconds, without a zone mark.</summary>
    public static DateTime ToLocalWholeSeconds(DateTimeOffset utc, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc.UtcDateTime, zone);
        return new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second, DateTimeKind.Unspecified);
    }
}
