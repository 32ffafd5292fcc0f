/*
 * Holds one location answer and reads it from JSON text through the compiled AccountJsonContext.
 * IpManager calls FromJson on a successful response, keeps the result as its last answer, and
 * fills the login form from CallingCode and CountryName. The converter on a property decides which
 * JSON kinds it accepts, but one rejected value fails the whole answer, not just that field. Keys
 * are matched exactly, case included, so the mixed spellings in the attributes must stay as they
 * are.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Zentarra.Account.Json;

namespace Zentarra.Account;

/// <summary>
/// The IP geolocation service's answer as the app reads it. Unknown keys are ignored; missing or
/// null keys keep their defaults. <see cref="CallingCode"/> comes as text of digits or as a number.
/// </summary>
public sealed class IpModel
{
    /// <summary>The reading error of a value that is not a whole number.</summary>
    public const string NotAWholeNumber = "Cannot unmarshal type long";

    [JsonPropertyName("ip"), JsonConverter(typeof(LenientTextConverter))] public string? Ip { get; set; }
    [JsonPropertyName("country_code"), JsonConverter(typeof(LenientTextConverter))] public string? CountryCode { get; set; }
    [JsonPropertyName("country_name"), JsonConverter(typeof(LenientTextConverter))] public string? CountryName { get; set; }
    /// <summary>
    /// Takes a JSON flag or null only; the text "true" fails the answer.
    /// </summary>
    [JsonPropertyName("is_in_european_union"), JsonConverter(typeof(FlagOrFalseConverter))] public bool IsInEuropeanUnion { get; set; }
    [JsonPropertyName("region_name"), JsonConverter(typeof(LenientTextConverter))] public string? RegionName { get; set; }
    [JsonPropertyName("region_code"), JsonConverter(typeof(LenientTextConverter))] public string? RegionCode { get; set; }
    [JsonPropertyName("city"), JsonConverter(typeof(LenientTextConverter))] public string? City { get; set; }
    /// <summary>
    /// A bare 34000 reads as "34000". A leading zero can arrive only in text, since JSON numbers do
    /// not allow one.
    /// </summary>
    [JsonPropertyName("zip_code"), JsonConverter(typeof(LenientTextConverter))] public string? ZipCode { get; set; }
    [JsonPropertyName("time_zone"), JsonConverter(typeof(LenientTextConverter))] public string? TimeZone { get; set; }
    /// <summary>
    /// A missing or null coordinate gives 0, which cannot be told apart from a real 0.
    /// </summary>
    [JsonPropertyName("latitude"), JsonConverter(typeof(NumberOrZeroConverter))] public double Latitude { get; set; }
    [JsonPropertyName("longitude"), JsonConverter(typeof(NumberOrZeroConverter))] public double Longitude { get; set; }
    /// <summary>
    /// 501 and "501" both read as 501, while 50.5 or "n/a" makes FromJson throw.
    /// </summary>
    [JsonPropertyName("metro_code"), JsonConverter(typeof(WholeNumberConverter))] public long MetroCode { get; set; }
    [JsonPropertyName("organisation"), JsonConverter(typeof(LenientTextConverter))] public string? Organisation { get; set; }
    [JsonPropertyName("flagUrl"), JsonConverter(typeof(LenientTextConverter))] public string? FlagUrl { get; set; }
    [JsonPropertyName("emojiFlag"), JsonConverter(typeof(LenientTextConverter))] public string? EmojiFlag { get; set; }
    [JsonPropertyName("currencySymbol"), JsonConverter(typeof(LenientTextConverter))] public string? CurrencySymbol { get; set; }
    [JsonPropertyName("currency"), JsonConverter(typeof(LenientTextConverter))] public string? Currency { get; set; }
    /// <summary>
    /// IpManager formats this as plain digits for the form: "90" in the answer becomes 90 here,
    /// then "90" in SetCode.
    /// </summary>
    [JsonPropertyName("callingCode"), JsonConverter(typeof(WholeNumberConverter))] public long CallingCode { get; set; }
    [JsonPropertyName("countryCapital"), JsonConverter(typeof(LenientTextConverter))] public string? CountryCapital { get; set; }
    [JsonPropertyName("suspiciousFactors")] public SuspiciousFactors? SuspiciousFactors { get; set; }

    /// <summary>Reads an answer; throws <see cref="JsonException"/> when the text is not such an answer.</summary>
    public static IpModel FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Deserialize gives null for the JSON text null. Throwing JsonException instead lets
        // IpManager.GetRequest treat it like malformed text: it logs the error and falls back to
        // the region's calling code.
        return JsonSerializer.Deserialize(json, AccountJsonContext.Default.IpModel)
            ?? throw new JsonException("The location answer is a JSON null, not an object.");
    }
}
