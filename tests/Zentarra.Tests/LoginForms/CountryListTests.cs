/*
 * Follows the country list from its JSON text to the rows of the login screen. The first tests
 * call CountryCodes.FromJson directly to settle which entries are accepted and what the packaged
 * list holds. The later ones launch a game, reach the forms through the shared helpers, and check
 * the rows, a tap on a row, the search, the code pre-filled from the region and a reload through
 * JsonRead. Each launched game belongs to its own test and is disposed with it.
 */
using System.Text.Json;
using Zentarra.Account;
using Zentarra.Engine.Ui;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;
using static Zentarra.Tests.LoginForms.FormsKit;

namespace Zentarra.Tests.LoginForms;

[Collection(GameCollection.Name)]
public class CountryListTests
{
    /// <summary>
    /// The third case puts the code before the country and adds iso and flag, so neither key order
    /// nor extra keys matter. An entry without a code is kept with 0 instead of being refused.
    /// </summary>
    [Theory]
    [InlineData("""[{"country":"Turkey","code":"90"}]""", "Turkey", 90L)]
    [InlineData("""[{"country":"Turkey","code":90}]""", "Turkey", 90L)]
    [InlineData("""[{"code":" 1684 ","iso":"AS","country":"American Samoa","flag":"x"}]""", "American Samoa", 1684L)]
    [InlineData("""[{"country":"Nowhere"}]""", "Nowhere", 0L)]
    public void An_entry_reads_its_country_and_code_from_text_or_number_and_ignores_other_keys(string json, string country, long code)
    {
        var entry = Assert.Single(CountryCodes.FromJson(json));

        Assert.Equal(country, entry.Country);
        Assert.Equal(code, entry.Code);
    }

    /// <summary>
    /// The first case holds 9 followed by the letter O, so a single wrong character in the second
    /// entry also costs the valid Turkey entry.
    /// </summary>
    [Theory]
    [InlineData("""[{"country":"Turkey","code":"90"},{"country":"Bad","code":"9O"}]""")]
    [InlineData("""[{"country":"Half","code":"1.5"}]""")]
    [InlineData("""[{"country":"Half","code":1.5}]""")]
    [InlineData("""[{"country":"Flag","code":true}]""")]
    [InlineData("""[{"country":"Box","code":{"n":1}}]""")]
    public void A_code_that_is_not_a_whole_number_fails_the_whole_list(string json)
    {
        var e = Assert.Throws<JsonException>(() => CountryCodes.FromJson(json));

        Assert.Equal("Cannot unmarshal type long", e.Message);
    }

    /// <summary>
    /// The cases are a lone object without its list, a list holding plain text, and a list whose
    /// closing bracket is missing. ThrowsAny is used because the exception may be a subclass of
    /// JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{"country":"Turkey","code":"90"}""")]
    [InlineData("""["Turkey"]""")]
    [InlineData("""[{"country":"Turkey","code":"90"}""")]
    public void Text_that_is_not_a_list_of_entries_is_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => CountryCodes.FromJson(json));

    [Fact]
    public void The_packaged_list_names_each_country_once_with_its_calling_code()
    {
        var json = Zentarra.Engine.Resources.TextResources.Load(typeof(CountryCodes).Assembly, "Jsons/countryCodes");
        var entries = CountryCodes.FromJson(json);

        Assert.True(entries.Count >= 240, $"only {entries.Count} countries");
        Assert.Equal(entries.Count, entries.Select(e => e.Country).Distinct().Count());
        Assert.All(entries, e => Assert.InRange(e.Code, 1, 9999));
        // ToDictionary throws on a repeated key, so the uniqueness check above has to come first
        // to give a readable failure.
        var byName = entries.ToDictionary(e => e.Country, e => e.Code);
        Assert.Equal(90, byName["Turkey"]);
        Assert.Equal(44, byName["United Kingdom"]);
        Assert.Equal(1, byName["United States"]);
        Assert.Equal(49, byName["Germany"]);
        Assert.Equal(91, byName["India"]);
        Assert.Equal(1684, byName["American Samoa"]);
    }

    [Fact]
    public void The_screen_lists_every_country_in_file_order_and_a_row_tap_selects_its_bare_code()
    {
        using var game = new GameHarness().Launch();
        var (_, controller) = SignedInOnForms(game, "rows@example.com");
        var entries = CountryCodes.FromJson(Zentarra.Engine.Resources.TextResources.Load(typeof(CountryCodes).Assembly, "Jsons/countryCodes"));

        var rows = controller.listParent.Children;
        Assert.Equal(entries.Count, rows.Count);
        Assert.Equal("countryListItem[0]", rows[0].Name);
        // A row's first child carries its label, made of a plus, the code and the name, as in "+90
        // Turkey". Comparing the first and last rows along with the count ties the screen's order
        // to the file's order.
        Assert.Equal($"+{entries[0].Code} {entries[0].Country}", rows[0].GetChild(0).Require<Label>().Text);
        Assert.Equal($"+{entries[^1].Code} {entries[^1].Country}", rows[^1].GetChild(0).Require<Label>().Text);

        OpenPhonePanel(game);
        ChooseCountry(game, controller, "90");

        // The same choice is held in two forms: code and countryCode carry the plus, while
        // selectCountryText shows the bare digits.
        Assert.Equal("+90", controller.countryCode.Text);
        Assert.Equal("90", controller.selectCountryText.Text);
        Assert.Equal("+90", controller.code);
        Assert.False(game.Host.IsVisible("codePanel"));
        Assert.True(game.Host.IsVisible("phoneNumberPanel"));
    }

    [Fact]
    public void The_search_keeps_the_rows_whose_name_or_code_matches()
    {
        using var game = new GameHarness().Launch();
        var (_, controller) = SignedInOnForms(game, "search@example.com");
        OpenPhonePanel(game);
        game.Host.Tap("OpencodePanel");

        // Lower-case "tur" has to find Turkey and Turkmenistan, so the match ignores case. The
        // step runs a frame before visibility is read.
        game.Host.Type("countrySearch", "tur");
        game.Host.Step();
        Assert.True(game.Host.IsVisible("+90 Turkey"));
        Assert.True(game.Host.IsVisible("+993 Turkmenistan"));
        Assert.False(game.Host.IsVisible("+93 Afghanistan"));

        // Assigning Text replaces the earlier "tur" outright. The search includes the plus sign,
        // so "+44" must keep the United Kingdom and hide Turkey.
        game.Host.Get<TextInput>("countrySearch").Text = "+44";
        game.Host.Step();
        Assert.True(game.Host.IsVisible("+44 United Kingdom"));
        Assert.False(game.Host.IsVisible("+90 Turkey"));

        game.Host.Tap("+44 United Kingdom");
        Assert.Equal("+44", controller.code);
    }

    [Fact]
    public void Registering_without_a_location_service_pre_fills_the_calling_code_of_the_machines_region()
    {
        using var game = new GameHarness().Launch();
        var controller = ToForms(game);
        // The region is set before registering because registration triggers the pre-fill; fixing
        // it to TR makes the result independent of the machine that runs the test.
        controller.iPManager!.regionSource = () => new System.Globalization.RegionInfo("TR");

        Register(game, "prefill@example.com");

        Assert.Equal("+90", controller.code);
        Assert.Equal("+90", controller.countryCode.Text);
        // The pre-fill puts the country's name in this text, whereas a tap on a row puts the bare
        // code there.
        Assert.Equal("Turkey", controller.selectCountryText.Text);
        game.WaitForScreen("MainScene", 15);
    }

    [Fact]
    public void A_malformed_list_fails_its_reading_and_leaves_the_rows_while_a_missing_one_reads_as_none()
    {
        using var game = new GameHarness().Launch();
        var controller = ToForms(game);
        // The row count is taken before any reload, so the failed and empty readings below can be
        // shown to leave the rows alone.
        var before = controller.listParent.ChildCount;
        string? asked = null;

        controller.textResources = path => { asked = path; return """[{"country":"Turkey","code":"90"},{"country":"Bad","code":"ninety"}]"""; };
        var e = Assert.Throws<JsonException>(() => controller.JsonRead("countryCodes"));
        Assert.Equal("Cannot unmarshal type long", e.Message);
        Assert.Equal("Jsons/countryCodes", asked);

        controller.textResources = _ => null;
        // Null and empty text both count as no list: JsonRead returns null instead of throwing,
        // and the existing rows stay.
        Assert.Null(controller.JsonRead("countryCodes"));
        controller.textResources = _ => "";
        Assert.Null(controller.JsonRead("countryCodes"));
        game.Host.Step();
        Assert.Equal(before, controller.listParent.ChildCount);

        controller.textResources = _ => """[{"country":"Turkey","code":"90"},{"country":"Japan","code":81}]""";
        Assert.NotNull(controller.JsonRead("countryCodes"));
        game.Host.Step();
        // A good list replaces the old rows instead of adding to them, and numbering restarts at
        // 0. The numeric code 81 reaches its row as the text "81".
        Assert.Equal(new[] { "countryListItem[0]", "countryListItem[1]" }, controller.listParent.Children.Select(r => r.Name));
        Assert.Equal("81", controller.listParent.GetChild(1).Require<OnCountryTap>().code);
    }
}
