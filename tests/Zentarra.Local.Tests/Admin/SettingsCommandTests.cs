/*
 * Exercises the admin tool's settings get and set commands end to end. Each test seeds a data
 * folder, runs a command and, for writes, reads the settings document straight from the store, so
 * the check does not rest on what the command reports about itself. Runs that must succeed are
 * wrapped in Ok; runs that must fail keep their raw result, so that exit code and error text can
 * be checked. Here code 2 goes with a refused value and code 1 with a document or key that is not
 * there. Seeding comes first because set takes a key's kept type from the existing document.
 */
namespace Zentarra.Local.Tests.Admin;

public class SettingsCommandTests : AdminTestBase
{
    [Fact]
    public async Task Get_shows_all_settings_or_one_value()
    {
        Ok(await Admin("seed"));

        var all = Ok(await Admin("settings", "get"));
        var one = Ok(await Admin("settings", "get", "minimumCashOutAmount"));
        // The JSON form carries the type beside the value, and the value stays a JSON boolean,
        // which the cast to bool below depends on.
        var json = Ok(await Admin("--json", "settings", "get", "isActive"));

        Assert.Contains("isWallNew", all.Out);
        // The run of spaces is part of the expected text, so changing the column widths of the
        // listing breaks this check.
        Assert.Contains("tapjoyActive            bool  true", all.Out);
        Assert.Equal("100000", one.Out.Trim());
        Assert.Equal("bool", (string)json.Json["type"]!);
        Assert.True((bool)json.Json["value"]!);
    }

    /// <summary>
    /// A null type means no --type argument, so the type already stored for the key decides: 250000
    /// becomes a long for minimumCashOutAmount. An explicit text type keeps 0012 with its zeros. A
    /// new key has no type to keep and falls back to text, so anotherKey with 5 is stored as the
    /// string "5".
    /// </summary>
    [Theory]
    [InlineData("isActive", "false", null, false)]
    [InlineData("minimumCashOutAmount", "250000", null, 250000L)]
    [InlineData("version", "2.0.1", null, "2.0.1")]
    [InlineData("minimumCashOutAmount", "0012", "text", "0012")]
    [InlineData("bonusProbabilty", "30.5", "double", 30.5)]
    [InlineData("hugeAdsLenght", "-1", null, -1L)]
    [InlineData("newKey", "5", "int", 5L)]
    [InlineData("anotherKey", "5", null, "5")]
    public async Task Set_stores_the_value_with_the_kept_or_given_type(string key, string value, string? type, object expected)
    {
        Ok(await Admin("seed"));
        string[] args = type is null ? ["settings", "set", key, value] : ["settings", "set", key, value, "--type", type];

        Ok(await Admin(args));

        var stored = (await Store().GetAsync(SettingsPath))[key];
        Assert.Equal(expected, stored);
    }

    /// <summary>
    /// The first three values do not parse as the kept or given type. In the last row the value is
    /// fine but "flag" is no accepted type name, so the message points at the option instead.
    /// </summary>
    [Theory]
    [InlineData("isActive", "yes", null, "true or false")]
    [InlineData("minimumCashOutAmount", "12.5", null, "whole number")]
    [InlineData("bonusProbabilty", "abc", "double", "number")]
    [InlineData("isActive", "true", "flag", "--type")]
    public async Task Set_refuses_a_value_that_does_not_fit_and_changes_nothing(string key, string value, string? type, string message)
    {
        Ok(await Admin("seed"));
        // Read before the command, so the last check holds whatever value the seed put there.
        var before = (await Store().GetAsync(SettingsPath))[key];
        string[] args = type is null ? ["settings", "set", key, value] : ["settings", "set", key, value, "--type", type];

        var result = await Admin(args);

        Assert.Equal(2, result.Code);
        Assert.Contains(message, result.Err);
        Assert.Equal(before, (await Store().GetAsync(SettingsPath))[key]);
    }

    /// <summary>
    /// Most of these values fit the type they are given but not what the game reads for that key:
    /// "false" is valid text, yet isActive must be a flag. Ranges belong to the key, so 3000000000
    /// is above the 2147483647 limit and -5 is below the 0 that hourly3Step1 starts from.
    /// </summary>
    [Theory]
    [InlineData("isActive", "false", "text", "true or false, stored as a flag")]
    [InlineData("tapjoyActive", "1", "int", "true or false, stored as a flag")]
    [InlineData("minimumCashOutAmount", "lots", "text", "a whole number from -2147483648 to 2147483647")]
    [InlineData("minimumCashOutAmount", "3000000000", null, "a whole number from -2147483648 to 2147483647")]
    [InlineData("adsLenght", "2.5", "double", "a whole number from")]
    [InlineData("hourly3Step1", "-5", null, "a whole number from 0 to 2147483647")]
    [InlineData("bonusProbabilty", "high", "text", "a number such as 30 or 30.5")]
    public async Task Set_refuses_what_the_games_reader_of_the_key_would_fail_on(string key, string value, string? type, string takes)
    {
        Ok(await Admin("seed"));
        var before = (await Store().GetAsync(SettingsPath))[key];
        string[] args = type is null ? ["settings", "set", key, value] : ["settings", "set", key, value, "--type", type];

        var result = await Admin(args);

        Assert.Equal(2, result.Code);
        Assert.Contains($"'{key}'", result.Err);
        Assert.Contains(takes, result.Err);
        Assert.Contains("--force", result.Err);
        Assert.Equal(before, (await Store().GetAsync(SettingsPath))[key]);
    }

    /// <summary>
    /// Text that parses as a number is accepted and stored untouched, so " 150 " keeps its spaces.
    /// 150.0 passes as a double where 2.5 is refused for adsLenght, and pointCurrency takes the
    /// 3000000000 that minimumCashOutAmount refuses.
    /// </summary>
    [Theory]
    [InlineData("minimumCashOutAmount", " 150 ", "text", " 150 ")]
    [InlineData("minCashOutAmountWallet", "150.0", "double", 150.0)]
    [InlineData("pointCurrency", "3000000000", null, 3000000000L)]
    [InlineData("bonusProbabilty", "30.5", "text", "30.5")]
    [InlineData("version", "2", "int", 2L)]
    [InlineData("version", "true", "bool", true)]
    [InlineData("isWallNew", "ops@example.com", null, "ops@example.com")]
    public async Task Set_keeps_every_form_the_game_reads(string key, string value, string? type, object expected)
    {
        Ok(await Admin("seed"));
        string[] args = type is null ? ["settings", "set", key, value] : ["settings", "set", key, value, "--type", type];

        var result = Ok(await Admin(args));

        // Success alone would not prove the value readable, since a forced write also succeeds and
        // only adds a warning.
        Assert.DoesNotContain("warning", result.Err);
        Assert.Equal(expected, (await Store().GetAsync(SettingsPath))[key]);
    }

    [Fact]
    public async Task Force_writes_an_unreadable_value_and_says_what_the_game_will_do()
    {
        Ok(await Admin("seed"));

        // The same value and type are refused without --force; with it they are stored as the text
        // "false", not as a flag.
        var result = Ok(await Admin("settings", "set", "isActive", "false", "--type", "text", "--force"));

        Assert.Equal("false", (await Store().GetAsync(SettingsPath))["isActive"]);
        Assert.Contains("warning: 'isActive' was written, but the game cannot read it", result.Err);
        Assert.Contains("maintenance is not enforced", result.Err);
    }

    [Fact]
    public async Task A_key_the_game_does_not_read_is_added_with_a_note()
    {
        Ok(await Admin("seed"));

        // The key lacks its final e, so it matches nothing the game reads. The write still
        // succeeds, and the note in the error output is what tells the operator.
        var result = Ok(await Admin("settings", "set", "isActiv", "false", "--type", "bool"));

        Assert.Contains("not a key the game reads", result.Err);
    }

    [Fact]
    public async Task Without_a_settings_document_the_commands_fail_and_point_to_seed()
    {
        Ok(await Admin("seed"));
        // Seeding and then deleting leaves a data folder in use but without a settings document,
        // so the failures below concern that document alone.
        Ok(await Admin("doc", "delete", SettingsPath));

        var get = await Admin("settings", "get");
        var set = await Admin("settings", "set", "isActive", "false");
        // Seeds again before the get, so this failure is about the key and not the document.
        // ContinueWith yields a task inside a task, which Unwrap flattens so that the get itself
        // is awaited.
        var missingKey = await Admin("seed").ContinueWith(_ => Admin("settings", "get", "noSuchKey")).Unwrap();

        Assert.Equal((1, 1), (get.Code, set.Code));
        Assert.Contains("run 'seed' first", get.Err);
        Assert.Contains("run 'seed' first", set.Err);
        Assert.Equal(1, missingKey.Code);
        Assert.Contains("noSuchKey", missingKey.Err);
    }

    [Fact]
    public async Task The_settings_document_id_comes_from_configuration()
    {
        var env = Environment;
        env["ZENTARRA_SETTINGS_DOCUMENT_ID"] = "OperatorsOwnSettings";
        var output = new StringWriter();
        // Calls the app directly so that the changed environment can be passed in.
        var code = await Zentarra.Admin.AdminApp.RunAsync(["--data-dir", DataDir, "seed"], output, new StringWriter(), null, env);

        Assert.Equal(0, code);
        Assert.True((await Store().GetAsync("settings/OperatorsOwnSettings")).Exists);
        // The configured id replaces the usual one; seeding must not write both documents.
        Assert.False((await Store().GetAsync(SettingsPath)).Exists);
    }
}
