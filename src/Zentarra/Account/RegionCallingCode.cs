using System.Globalization;
using System.Text.Json;
using Zentarra.Engine.Resources;

namespace Zentarra.Account;

/// <summary>
/// The calling code of the machine's own region, from the packaged country list, so a player whose
/// location lookup yields nothing still starts with the right code.
/// </summary>
public static class RegionCallingCode
{
    /// <summary>The packaged country list's resource name.</summary>
    public const string ResourceName = "Jsons/countryCodes";

    /// <summary>One entry of the country list, as needed here.</summary>
    public sealed record Entry(string Country, long Code, string? Iso);

    private static readonly Lazy<IReadOnlyList<Entry>> Packaged = new(() => Read(LoadResource()));

    /// <summary>The packaged list's entries in file order.</summary>
    public static IReadOnlyList<Entry> Entries => Packaged.Value;

    /// <summary>The entry of a region (by its two-letter code), or null when the region has none.</summary>
    public static Entry? ForRegion(RegionInfo? region)
    {
        if (region is null) return null;
        var iso = region.TwoLetterISORegionName;
        if (iso.Length != 2) return null;
        foreach (var e in Entries)
            if (string.Equals(e.Iso, iso, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    /// <summary>The machine's region, or null when it names none (an invariant or unknown culture).</summary>
    public static RegionInfo? CurrentRegion()
    {
        try
        {
            var region = RegionInfo.CurrentRegion;
            return region.TwoLetterISORegionName.Length == 2 && region.TwoLetterISORegionName != "IV" ? region : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Reads a country list: an array of objects with "country", "code" and the region's "iso" code.</summary>
    public static IReadOnlyList<Entry> Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new JsonException("The country list is not a JSON array.");
        var list = new List<Entry>();
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new JsonException("A country list entry is not a JSON object.");
            string country = "";
            long code = 0;
            string? iso = null;
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "country": country = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : ""; break;
                    case "code": code = IpModel.WholeNumber(p.Value); break;
                    case "iso": iso = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                }
            }
            list.Add(new Entry(country, code, iso));
        }
        return list;
    }

    private static string LoadResource() => TextResources.Load(typeof(RegionCallingCode).Assembly, ResourceName);
}
