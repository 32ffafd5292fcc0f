/*
 * Checks that options typed on the command line reach the composed configuration, or are refused
 * with an exit code and a message. The tests go through Enter, which calls the program's entry
 * point in this process with a game factory of its own. That factory loads an AppConfig from the
 * parsed options and keeps it, so a null configuration means the factory was never reached. Each
 * test instance works in a temporary folder that the constructor makes and Dispose deletes.
 */
using System.Globalization;
using Zentarra.Desktop.Hosting;
using Zentarra.Local.Config;
using Zentarra.Platform.Config;

namespace Zentarra.Tests.Desktop;

/// <summary>Every setting of the configuration is an option of the desktop program, from its entry point into the configuration.</summary>
public sealed class DocumentedOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zentarra-options-" + Guid.NewGuid().ToString("N"));

    public DocumentedOptionsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException, such as one for a file still in use, must not fail a test that has
        // passed; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Comes from the loader's own list, so a setting added there gets a case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Settings => new(AppConfigLoader.Settings.Select(s => s.Name));

    /// <summary>Runs the program's entry point headless on a one-step flow and returns the configuration it composed.</summary>
    private (int Code, AppConfig? Config) Enter(params string[] options)
    {
        var flow = Path.Combine(_dir, "launch.yaml");
        File.WriteAllText(flow, "- launch\n");
        AppConfig? seen = null;
        // The default data folder is left out when the caller names one, as either "--data-dir" or
        // "--data-dir=path", so the option is not given twice.
        string[] folder = options.Any(o => o.StartsWith("--data-dir", StringComparison.Ordinal)) ? [] : ["--data-dir", Path.Combine(_dir, "data")];
        var code = DesktopEntry.Run(["--headless", "--flow", flow, .. folder, .. options], o =>
        {
            // The dictionary is empty, so what was typed can arrive only through o.ConfigValues.
            seen = AppConfigLoader.Load(_dir, new Dictionary<string, string?>(), o.ConfigValues);
            return new DesktopGame(_ => { });
        });
        return (code, seen);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_given_as_an_option_reaches_the_configuration(string name)
    {
        var setting = AppConfigLoader.Settings.Single(s => s.Name == name);
        // The value has to suit the setting: 0.5 for a number, a path inside the test's folder for
        // DataDir, an absolute URL for ServerUrl, and otherwise text such as "given-StoreLink".
        object expected = setting.IsFlag ? true : setting.IsNumber ? 0.5 : setting.Name == nameof(AppConfig.DataDir) ? Path.Combine(_dir, "elsewhere")
            : setting.Name == nameof(AppConfig.ServerUrl) ? "https://zentarra.example:8443" : "given-" + name;
        // A flag stands alone; the rest become name=value. The invariant culture writes 0.5 with a
        // point even where the machine's culture uses a comma.
        string[] words = setting.IsFlag ? [setting.OptionName]
            : [setting.OptionName + "=" + Convert.ToString(expected, CultureInfo.InvariantCulture)];

        var (code, config) = Enter(words);

        Assert.Equal(0, code);
        Assert.Equal(expected, setting.Property.GetValue(config));
    }

    [Theory]
    [InlineData("--is-admin false", false)]
    [InlineData("--is-admin=false", false)]
    [InlineData("--is-admin", true)]
    public void A_flag_alone_is_true_and_takes_false(string words, bool expected)
    {
        var (code, config) = Enter(words.Split(' '));
        Assert.Equal(0, code);
        Assert.Equal(expected, config!.IsAdmin);
    }

    [Fact]
    public void A_config_file_named_on_the_command_line_is_read()
    {
        var file = Path.Combine(_dir, "operators.json");
        File.WriteAllText(file, """{ "storeLink": "https://store.example/from-file", "isAdmin": true }""");
        // The file and the option disagree on isAdmin, so the result shows that the command line
        // wins, while storeLink can come only from the file.
        var (code, config) = Enter("--config", file, "--is-admin", "false");
        Assert.Equal(0, code);
        Assert.Equal("https://store.example/from-file", config!.StoreLink);
        Assert.False(config.IsAdmin);
    }

    /// <summary>
    /// In the second row the next option must not be swallowed as the missing value.
    /// </summary>
    [Theory]
    [InlineData("--time-endpoint-url", "--time-endpoint-url needs a value")]
    [InlineData("--store-link --is-admin", "--store-link needs a value")]
    [InlineData("--seed -3", "--seed takes a whole number")]
    [InlineData("--app-kee x", "Unknown option '--app-kee'")]
    public void A_mistaken_option_exits_with_code_2(string words, string message)
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back even when an assertion
        // throws.
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            var (code, config) = Enter(words.Split(' '));
            Assert.Equal(DesktopEntry.BadCommandLine, code);
            Assert.Null(config);
        }
        finally { Console.SetError(previous); }
        Assert.Contains(message, error.ToString());
    }
}
