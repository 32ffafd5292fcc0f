/*
 * Checks the packaged list of calling codes and the lookup from a machine's region to its entry.
 * RegionCallingCode.Entries supplies the list, ForRegion searches it, and CountryCodes.FromJson
 * reads the same kind of list from text. The tests cover coverage of the platform's regions, the
 * shape of the entries, known codes, refusal of bad codes and the sharing of one parsed list.
 */
using System.Globalization;
using Zentarra.Account;

namespace Zentarra.Tests.Location;

public class RegionCallingCodeTests
{
    // Codes the platform knows that name no country of their own (continents, parts of countries).
    private static readonly HashSet<string> NotCountries = new(StringComparer.Ordinal) { "DG", "EA", "IC", "UM" };

    [Fact]
    public void Every_country_the_machine_knows_has_one_calling_code_in_the_packaged_list()
    {
        // Several cultures share a region (en-US and es-US both give US), hence the DistinctBy. A
        // culture that yields no region throws ArgumentException, becomes null and is dropped by
        // OfType; the length and letter test drops numeric areas such as 001.
        var regions = CultureInfo.GetCultures(CultureTypes.SpecificCultures)
            .Select(c => { try { return new RegionInfo(c.Name); } catch (ArgumentException) { return null; } })
            .OfType<RegionInfo>()
            .Where(r => r.TwoLetterISORegionName.Length == 2 && char.IsLetter(r.TwoLetterISORegionName[0]))
            .Where(r => !NotCountries.Contains(r.TwoLetterISORegionName))
            .DistinctBy(r => r.TwoLetterISORegionName)
            .ToList();
        // Without this check an empty region list would leave nothing missing, and the test would
        // pass having compared nothing.
        Assert.NotEmpty(regions);

        // Collecting the codes instead of asserting inside the loop makes a failure name all the
        // missing regions at once.
        var missing = regions.Where(r => RegionCallingCode.ForRegion(r) == null).Select(r => r.TwoLetterISORegionName).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_packaged_list_is_well_formed()
    {
        var entries = RegionCallingCode.Entries;
        Assert.True(entries.Count >= 240);
        Assert.All(entries, e =>
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Country));
            Assert.InRange(e.Code, 1, 9999);
            Assert.Matches("^[A-Z]{2}$", e.Iso);
        });
        // Equal counts before and after Distinct mean no duplicates, so a region code or a country
        // name leads to one entry at most.
        Assert.Equal(entries.Count, entries.Select(e => e.Iso).Distinct().Count());
        Assert.Equal(entries.Count, entries.Select(e => e.Country).Distinct().Count());
    }

    [Theory]
    [InlineData("TR", 90, "Turkey")]
    [InlineData("GB", 44, "United Kingdom")]
    [InlineData("IN", 91, "India")]
    [InlineData("BR", 55, "Brazil")]
    [InlineData("JP", 81, "Japan")]
    [InlineData("JM", 1876, "Jamaica")]
    public void A_region_finds_its_code(string iso, long code, string country)
    {
        var entry = RegionCallingCode.ForRegion(new RegionInfo(iso));
        Assert.NotNull(entry);
        Assert.Equal(code, entry!.Code);
        Assert.Equal(country, entry.Country);
    }

    [Theory]
    [InlineData("""[{"country": "Turkey", "code": 90}]""", 90)]
    [InlineData("""[{"country": "Turkey", "code": "90", "extra": true}]""", 90)]
    public void The_list_reads_codes_as_digits_or_numbers(string json, long code) =>
        Assert.Equal(code, Assert.Single(CountryCodes.FromJson(json)).Code);

    /// <summary>
    /// The first entry is valid and the second is not, which shows that no partial list is
    /// returned.
    /// </summary>
    [Fact]
    public void A_code_that_is_no_whole_number_fails_the_whole_list()
    {
        var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() =>
            CountryCodes.FromJson("""[{"country": "A", "code": "1"}, {"country": "B", "code": "x"}]"""));
        Assert.Equal("Cannot unmarshal type long", e.Message);
    }

    [Fact]
    public void The_packaged_list_is_read_once_for_the_form_and_the_region_fallback()
    {
        var text = Zentarra.Engine.Resources.TextResources.Load(typeof(CountryCodes).Assembly, RegionCallingCode.ResourceName);

        Assert.Same(RegionCallingCode.Entries, CountryCodes.FromJson(text));
        // The new string has the same characters but is another object, so the shared list must be
        // found by content and not by string reference.
        Assert.Same(CountryCodes.FromJson(text), CountryCodes.FromJson(new string(text.AsSpan())));
        Assert.NotSame(RegionCallingCode.Entries, CountryCodes.FromJson("""[{"country": "A", "code": 1}]"""));
    }
}
