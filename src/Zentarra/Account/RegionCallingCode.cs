using System.Globalization;

namespace Zentarra.Account;

/// <summary>
/// The calling code of the machine's own region, from the packaged country list, so a player whose
/// location lookup yields nothing still starts with the right code.
/// </summary>
public static class RegionCallingCode
{
    /// <summary>The packaged country list's resource name.</summary>
    public const string ResourceName = CountryCodes.ResourceName;

    /// <summary>The packaged list's entries in file order.</summary>
    public static IReadOnlyList<CountryCodes> Entries => CountryCodes.Packaged;

    /// <summary>The entry of a region (by its two-letter code), or null when the region has none.</summary>
    public static CountryCodes? ForRegion(RegionInfo? region)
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
}
