/*
 * Checks how AppConfigLoader.Load layers settings: built-in defaults, then the JSON file in the
 * folder, then environment variables, then command-line arguments, with the later source winning
 * for each setting. Tests write their file into a temporary folder and hand in variables and
 * arguments as plain collections, so they need not touch the process environment. Bad input has to
 * end in an AppConfigException whose message tells the user which source to correct.
 */
using Zentarra.Local.Config;
using Zentarra.Local.Tests.Auth;
using Zentarra.Platform.Config;

namespace Zentarra.Local.Tests.Config;

public sealed class AppConfigLoaderTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Shared by the tests and has to stay empty; a test that needs a variable builds its own
    /// dictionary.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnv = new();

    public void Dispose() => _dir.Dispose();

    private void WriteFile(string json) => File.WriteAllText(Path.Combine(_dir.Path, AppConfigLoader.FileName), json);

    [Fact]
    public void Without_a_file_the_defaults_run_the_embedded_game()
    {
        var config = AppConfigLoader.Load(_dir.Path, NoEnv, []);

        // With no source at all the result equals a plain new AppConfig(), so the loader must not
        // bring in defaults of its own.
        Assert.Equal(new AppConfig(), config);
        Assert.Equal("", config.TimeEndpointUrl);
        Assert.Equal(20, config.SettingsDocumentId.Length);
        Assert.Equal(20, config.PolicyDocumentId.Length);
        Assert.False(config.IsAdmin);
    }

    [Theory]
    // file, environment, arguments -> the value that wins
    [InlineData("file", null, null, "file")]
    [InlineData("file", "env", null, "env")]
    [InlineData("file", "env", "arg", "arg")]
    [InlineData(null, "env", null, "env")]
    [InlineData(null, null, "arg", "arg")]
    [InlineData("file", null, "arg", "arg")]
    public void File_then_environment_then_arguments(string? file, string? env, string? arg, string expected)
    {
        // With two dollar signs, {{file}} is the placeholder and single braces stay literal JSON.
        if (file is not null) WriteFile($$"""{ "version": "{{file}}", "appKey": "com.from.file" }""");
        var environment = new Dictionary<string, string?>();
        if (env is not null) environment["ZENTARRA_VERSION"] = env;
        // The option sits between others, so it must be found by its name and not by its position.
        var args = arg is null ? Array.Empty<string>() : ["--headless", "--version", arg, "--flow", "x.yaml"];

        var config = AppConfigLoader.Load(_dir.Path, environment, args);

        Assert.Equal(expected, config.Version);
        // appKey is set in the file only. It survives when the version comes from elsewhere, which
        // shows that sources merge setting by setting and do not replace each other whole.
        Assert.Equal(file is null ? new AppConfig().AppKey : "com.from.file", config.AppKey);
    }

    [Fact]
    public void Every_setting_has_a_json_name_an_environment_variable_and_an_option()
    {
        // ToDictionary throws on a duplicate key, so this line also requires setting names to be
        // unique.
        var names = AppConfigLoader.Settings.ToDictionary(s => s.Name);

        Assert.Equal(("timeEndpointUrl", "ZENTARRA_TIME_ENDPOINT_URL", "--time-endpoint-url"),
            (names["TimeEndpointUrl"].JsonName, names["TimeEndpointUrl"].EnvironmentName, names["TimeEndpointUrl"].OptionName));
        Assert.Equal("ZENTARRA_DATA_DIR", names["DataDir"].EnvironmentName);
        Assert.Equal("ZENTARRA_IP_LOCATION_API_KEY", names["IpLocationApiKey"].EnvironmentName);
        Assert.Equal("--is-admin", names["IsAdmin"].OptionName);
    }

    /// <summary>
    /// A flag alone means true, and a value may follow after a space or an equals sign. In the last
    /// case the next argument is another option, so it must not be taken as the flag's value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--is-admin" }, true)]
    [InlineData(new[] { "--is-admin", "false" }, false)]
    [InlineData(new[] { "--is-admin=true" }, true)]
    [InlineData(new[] { "--is-admin=false" }, false)]
    [InlineData(new[] { "--is-admin", "--headless" }, true)]
    public void Flags_on_the_command_line(string[] args, bool expected)
    {
        Assert.Equal(expected, AppConfigLoader.Load(_dir.Path, NoEnv, args).IsAdmin);
    }

    [Fact]
    public void Values_of_every_kind_load_from_the_file()
    {
        // The comment and the trailing comma are not strict JSON, and the loader has to accept
        // both. A null is allowed too and leaves dataDir unset.
        WriteFile("""
            {
              // operators may comment
              "isAdmin": true,
              "ipLocationUrl": "https://geo.example",
              "ipLocationApiKey": "6f1c2b1e-1111-2222-3333-444455556666",
              "cashoutReferralId": "ref 42",
              "dataDir": null,
            }
            """);

        var config = AppConfigLoader.Load(_dir.Path, NoEnv, []);

        Assert.True(config.IsAdmin);
        Assert.Equal("https://geo.example/api/json?api_key=6f1c2b1e-1111-2222-3333-444455556666", config.IpLocationRequestUrl);
        // The space in "ref 42" must be escaped, giving "ref%2042" in the query.
        Assert.Equal("https://faucetpay.io/?r=ref%2042", config.CashoutSignupLink);
        Assert.Null(config.DataDir);
    }

    /// <summary>
    /// The cases are a misspelled key, text that is no flag, a list where text belongs, JSON that
    /// breaks off, and a root that is not an object. An unknown key is an error, so a typo cannot
    /// quietly leave a default in force.
    /// </summary>
    [Theory]
    [InlineData("{ \"versoin\": \"1\" }", "versoin")]
    [InlineData("{ \"isAdmin\": \"maybe\" }", "isAdmin")]
    [InlineData("{ \"version\": [1] }", "version")]
    [InlineData("{ \"version\": ", "line")]
    [InlineData("[1, 2]", "one JSON object")]
    public void A_bad_file_fails_with_a_message_naming_the_file_and_the_fault(string json, string mentioned)
    {
        WriteFile(json);

        var e = Assert.Throws<AppConfigException>(() => AppConfigLoader.Load(_dir.Path, NoEnv, []));

        Assert.Contains(AppConfigLoader.FileName, e.Message);
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void A_config_file_named_explicitly_must_exist()
    {
        // Only the default file may be absent; a path given with --config is a demand, and the
        // message must repeat it.
        var missing = Path.Combine(_dir.Path, "missing.json");

        var e = Assert.Throws<AppConfigException>(() => AppConfigLoader.Load(_dir.Path, NoEnv, ["--config", missing]));

        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void An_option_without_its_value_is_an_error()
    {
        // Unlike a flag, a text option has no meaning by itself, so ending the arguments with it
        // must fail.
        var e = Assert.Throws<AppConfigException>(() => AppConfigLoader.Load(_dir.Path, NoEnv, ["--store-link"]));
        Assert.Contains("--store-link", e.Message);
    }

    [Fact]
    public void Keys_never_show_in_the_text_form()
    {
        var config = new AppConfig
        {
            IpLocationApiKey = "geo-secret-1", AdSdkKey = "ad-secret-2", OfferWallSdkKey = "wall-secret-3", SurveyApiKey = "survey-secret-4",
            StoreLink = "https://store.example/visible",
        };

        var text = config.ToString();

        foreach (var secret in new[] { "geo-secret-1", "ad-secret-2", "wall-secret-3", "survey-secret-4" })
            Assert.DoesNotContain(secret, text);
        Assert.Contains("AdSdkKey = ***", text);
        Assert.Contains("https://store.example/visible", text);
        Assert.Contains("SurveyApiKey = ***", text);
        // This setting was left out above and prints as nothing before the comma, so an unset
        // value can be told from a masked one.
        Assert.Contains("RewardedAdUnitId = ,", text);
    }

    [Fact]
    public void A_bad_flag_from_the_environment_names_the_variable()
    {
        var e = Assert.Throws<AppConfigException>(() =>
            AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?> { ["ZENTARRA_IS_ADMIN"] = "sometimes" }, []));
        // The message must use the variable's name, not the JSON name, because that is where the
        // user has to look.
        Assert.Contains("ZENTARRA_IS_ADMIN", e.Message);
    }

    [Fact]
    public void Number_settings_load_from_every_layer_and_a_bad_one_names_its_source()
    {
        // The file gives one number plainly and one as quoted text, and both forms are legal. The
        // argument then beats the file's "3" with 4, while the load time comes from the
        // environment alone.
        WriteFile("""{ "demoAdFillRate": 0.25, "demoAdVideoSeconds": "3" }""");
        var config = AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?> { ["ZENTARRA_DEMO_AD_LOAD_SECONDS"] = "0.5" },
            ["--demo-ad-video-seconds", "4"]);
        Assert.Equal(0.25, config.DemoAdFillRate);
        Assert.Equal(0.5, config.DemoAdLoadSeconds);
        Assert.Equal(4, config.DemoAdVideoSeconds);

        // The file still holds a good 0.25 for this setting, yet the unreadable variable must fail
        // the load and not fall back to it.
        var error = Assert.Throws<AppConfigException>(() =>
            AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?> { ["ZENTARRA_DEMO_AD_FILL_RATE"] = "most" }, []));
        Assert.Contains("ZENTARRA_DEMO_AD_FILL_RATE", error.Message);
        Assert.Contains("a number", error.Message);
    }
}
