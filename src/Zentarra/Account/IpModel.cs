using System.Globalization;
using System.Text.Json;

namespace Zentarra.Account;

/// <summary>
/// The IP geolocation service's answer as the app reads it. Unknown keys are ignored; missing or
/// null keys keep their defaults. <see cref="CallingCode"/> comes as text of digits or as a number.
/// </summary>
public sealed class IpModel
{
    /// <summary>The reading error of a value that is not a whole number.</summary>
    public const string NotAWholeNumber = "Cannot unmarshal type long";

    public string? Ip { get; set; }
    public string? CountryCode { get; set; }
    public string? CountryName { get; set; }
    public bool IsInEuropeanUnion { get; set; }
    public string? RegionName { get; set; }
    public string? RegionCode { get; set; }
    public string? City { get; set; }
    public string? ZipCode { get; set; }
    public string? TimeZone { get; set; }
    public double Latitude { get; set; }
    public double Longitude { get; set; }
    public long MetroCode { get; set; }
    public string? Organisation { get; set; }
    public string? FlagUrl { get; set; }
    public string? EmojiFlag { get; set; }
    public string? CurrencySymbol { get; set; }
    public string? Currency { get; set; }
    public long CallingCode { get; set; }
    public string? CountryCapital { get; set; }
    public SuspiciousFactors? SuspiciousFactors { get; set; }

    /// <summary>Reads an answer; throws <see cref="JsonException"/> when the text is not such an answer.</summary>
    public static IpModel FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The location answer is a JSON {Describe(root.ValueKind)}, not an object.");

        var model = new IpModel();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "ip": model.Ip = Text(v, p.Name); break;
                case "country_code": model.CountryCode = Text(v, p.Name); break;
                case "country_name": model.CountryName = Text(v, p.Name); break;
                case "is_in_european_union": model.IsInEuropeanUnion = Flag(v, p.Name); break;
                case "region_name": model.RegionName = Text(v, p.Name); break;
                case "region_code": model.RegionCode = Text(v, p.Name); break;
                case "city": model.City = Text(v, p.Name); break;
                case "zip_code": model.ZipCode = Text(v, p.Name); break;
                case "time_zone": model.TimeZone = Text(v, p.Name); break;
                case "latitude": model.Latitude = Number(v, p.Name); break;
                case "longitude": model.Longitude = Number(v, p.Name); break;
                case "metro_code": model.MetroCode = WholeNumber(v); break;
                case "organisation": model.Organisation = Text(v, p.Name); break;
                case "flagUrl": model.FlagUrl = Text(v, p.Name); break;
                case "emojiFlag": model.EmojiFlag = Text(v, p.Name); break;
                case "currencySymbol": model.CurrencySymbol = Text(v, p.Name); break;
                case "currency": model.Currency = Text(v, p.Name); break;
                case "callingCode": model.CallingCode = WholeNumber(v); break;
                case "countryCapital": model.CountryCapital = Text(v, p.Name); break;
                case "suspiciousFactors": model.SuspiciousFactors = Factors(v); break;
            }
        }
        return model;
    }

    /// <summary>
    /// A whole number given as a JSON integer or as text of digits (an optional sign, surrounding
    /// blanks); null reads as 0. Anything else fails with <see cref="NotAWholeNumber"/>.
    /// </summary>
    public static long WholeNumber(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return 0;
            case JsonValueKind.Number when v.TryGetInt64(out var n):
                return n;
            case JsonValueKind.String when long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
                return s;
            default:
                throw new JsonException(NotAWholeNumber);
        }
    }

    private static SuspiciousFactors? Factors(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The location answer's \"suspiciousFactors\" is a JSON {Describe(v.ValueKind)}, not an object.");
        var f = new SuspiciousFactors();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "isProxy": f.IsProxy = Flag(p.Value, p.Name); break;
                case "isTorNode": f.IsTorNode = Flag(p.Value, p.Name); break;
                case "isSpam": f.IsSpam = Flag(p.Value, p.Name); break;
                case "isSuspicious": f.IsSuspicious = Flag(p.Value, p.Name); break;
            }
        }
        return f;
    }

    // A number or a flag where text is expected reads as its JSON text.
    private static string? Text(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => throw new JsonException($"The location answer's \"{key}\" is a JSON {Describe(v.ValueKind)}, not text."),
    };

    private static bool Flag(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.Null => false,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"The location answer's \"{key}\" is a JSON {Describe(v.ValueKind)}, not a flag."),
    };

    private static double Number(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.Null => 0,
        JsonValueKind.Number => v.GetDouble(),
        _ => throw new JsonException($"The location answer's \"{key}\" is a JSON {Describe(v.ValueKind)}, not a number."),
    };

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "flag",
        _ => "null",
    };
}
