using System.Text.Json;
using System.Text.Json.Serialization;
using Zentarra.Account.Json;
using Zentarra.Engine.Resources;

namespace Zentarra.Account;

/// <summary>One entry of a country list: a country, its international calling code and its region's two-letter code.</summary>
public sealed class CountryCodes
{
    /// <summary>The packaged country list's resource name.</summary>
    public const string ResourceName = "Jsons/countryCodes";

    private static readonly Lazy<(string Text, IReadOnlyList<CountryCodes> Entries)> PackagedList = new(() =>
    {
        var text = TextResources.Load(typeof(CountryCodes).Assembly, ResourceName);
        return (text, Parse(text));
    });

    /// <summary>The country's name.</summary>
    [JsonPropertyName("country"), JsonConverter(typeof(TextOrEmptyConverter))]
    public string Country { get; init; } = "";

    /// <summary>The calling code (44, 90, 1684...), stored in the list as text of digits or as a number.</summary>
    [JsonPropertyName("code"), JsonConverter(typeof(WholeNumberConverter))]
    public long Code { get; init; }

    /// <summary>The region's two-letter code ("TR"), when the list gives one.</summary>
    [JsonPropertyName("iso")]
    public string? Iso { get; init; }

    /// <summary>The packaged list's entries in file order, read once.</summary>
    public static IReadOnlyList<CountryCodes> Packaged => PackagedList.Value.Entries;

    /// <summary>
    /// The entries of a country list (a JSON array of objects with "country", "code" and "iso"), in
    /// file order; other keys are ignored. A code that is not a whole number fails the whole list.
    /// The packaged list's own text gives the entries already read.
    /// </summary>
    public static IReadOnlyList<CountryCodes> FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var packaged = PackagedList.Value;
        return string.Equals(packaged.Text, json, StringComparison.Ordinal) ? packaged.Entries : Parse(json);
    }

    private static IReadOnlyList<CountryCodes> Parse(string json)
    {
        var entries = JsonSerializer.Deserialize(json, AccountJsonContext.Default.CountryCodesArray)
            ?? throw new JsonException("The country list is a JSON null, not an array.");
        foreach (var entry in entries)
            if (entry is null) throw new JsonException("An entry of the country list is a JSON null, not an object.");
        return Array.AsReadOnly(entries);
    }

    public override string ToString() => $"+{Code} {Country}";
}
