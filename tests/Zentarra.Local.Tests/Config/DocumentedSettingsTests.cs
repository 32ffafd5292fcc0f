using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Zentarra.Admin;
using Zentarra.Local.Config;
using Zentarra.Local.Tests.Auth;

namespace Zentarra.Local.Tests.Config;

/// <summary>The settings table of the configuration's README and the options of the programs come from one list.</summary>
public sealed partial class DocumentedSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_readme_documents_every_setting_by_its_json_key_variable_and_option()
    {
        var rows = File.ReadAllLines(ReadmePath())
            .Select(l => Row().Match(l)).Where(m => m.Success)
            .Select(m => (Json: m.Groups[1].Value, Env: m.Groups[2].Value, Option: m.Groups[3].Value))
            .ToList();

        // Both sides are sorted, so the table may list settings in a different order, but a
        // missing, extra or duplicated row still fails.
        Assert.Equal(AppConfigLoader.Settings.Select(s => (s.JsonName, s.EnvironmentName, s.OptionName)).Order(), rows.Order());
    }

    /// <summary>
    /// The config option is appended because it is not looked up among the settings; it reaches the
    /// test as a null setting.
    /// </summary>
    public static TheoryData<string> Options => new(AppConfigLoader.Settings.Select(s => s.OptionName).Append(ConfigOptions.ConfigOptionName));

    [Theory]
    [MemberData(nameof(Options))]
    public async Task The_operators_tool_takes_every_option(string option)
    {
        var setting = AppConfigLoader.Settings.FirstOrDefault(s => s.OptionName == option);
        var file = _dir.Combine("config.json");
        File.WriteAllText(file, "{}");
        string[] words = setting switch
        {
            { IsFlag: true } => [option],
            { IsNumber: true } => [option, "0.5"],
            null => [option, file],
            { Name: "DataDir" } => [option, _dir.Combine("elsewhere")],
            { Name: "ServerUrl" } => [option, "http://127.0.0.1:9"],
            _ => [option, "Abcdefghij0123456789"],
        };
        // A server address and a data folder exclude each other; nothing listens on the discard port, so
        // the server run fails after the option was taken (a usage error would mean it was not).
        var onServer = setting is { Name: "ServerUrl" };
        string[] folder = option == "--data-dir" || onServer ? [] : ["--data-dir", _dir.Combine("data")];
        var error = new StringWriter();

        var code = await AdminApp.RunAsync([.. folder, .. words, "seed"], new StringWriter(), error, null,
            new Dictionary<string, string?> { ["HOME"] = _dir.Path, ["ZENTARRA_OPERATOR_TOKEN"] = "not-a-real-token" });

        Assert.True(code == (onServer ? ExitCodes.Failed : ExitCodes.Ok), error.ToString());
    }

    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--bogus seed", "'seed' has no option --bogus")]
    [InlineData("sed", "Unknown command 'sed'. Did you mean 'seed'?")]
    [InlineData("seed --config", "The option --config of 'seed' needs a value")]
    [InlineData("doc get --limit 3", "'doc get' has no option --limit")]
    public async Task A_mistaken_command_line_exits_with_code_2(string words, string message)
    {
        var error = new StringWriter();
        var code = await AdminApp.RunAsync(words.Split(' '), new StringWriter(), error, null, new Dictionary<string, string?> { ["HOME"] = _dir.Path });
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, error.ToString());
    }

    /// <summary>
    /// A matching row starts like "| `Key` | `ZENTARRA_KEY` | `--key` |", with an optional
    /// "(secret)" after the key. Headings and rows of another shape are passed over silently.
    /// </summary>
    [GeneratedRegex(@"^\| `(\w+)`(?: \(secret\))? \| `(ZENTARRA_\w+)` \| `(--[\w-]+)` \|")]
    private static partial Regex Row();

    /// <summary>
    /// The compiler fills in this source file's path, so the README is read from the source tree,
    /// not the build output. Three steps up from the Config folder lead to the repository root.
    /// </summary>
    private static string ReadmePath([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "src", "Zentarra.Local", "Config", "README.md"));
}
