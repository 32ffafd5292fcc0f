using System.CommandLine;
using System.Globalization;
using Zentarra.Platform.Config;

namespace Zentarra.Local.Config;

/// <summary>
/// The command-line options of the configuration, made from the one list of settings
/// (<see cref="AppConfigLoader.Settings"/>) plus --config, for every program: the window, the
/// headless host and the operators' tool add the same options, so a documented setting is an
/// option everywhere. Values are read as text; the loader checks them and names the option.
/// </summary>
public sealed class ConfigOptions
{
    public const string ConfigOptionName = "--config";

    private readonly List<(AppConfigLoader.Setting Setting, Option Option)> _settings = new();

    public ConfigOptions()
    {
        Config = NeedsValue(new Option<string>(ConfigOptionName)
        {
            HelpName = "FILE",
            Description = $"read settings from this JSON file instead of {AppConfigLoader.FileName} beside the program (also {AppConfigLoader.EnvironmentPrefix}CONFIG)",
        });
        var defaults = new AppConfig();
        foreach (var s in AppConfigLoader.Settings)
        {
            // A flag alone means true; "--is-admin false" and "--is-admin=false" turn it off.
            Option option = s.IsFlag
                ? new Option<bool>(s.OptionName) { Description = Describe(s, defaults) }
                : NeedsValue(new Option<string>(s.OptionName) { HelpName = s.IsNumber ? "NUMBER" : HelpNameOf(s.Name), Description = Describe(s, defaults) });
            _settings.Add((s, option));
        }
    }

    /// <summary>--config FILE.</summary>
    public Option<string> Config { get; }

    /// <summary>The option of the data folder setting, which the programs also read on its own.</summary>
    public Option<string> DataDir => (Option<string>)OptionOf(nameof(AppConfig.DataDir));

    public IEnumerable<Option> All => _settings.Select(s => s.Option).Prepend(Config);

    public Option OptionOf(string settingName) => _settings.First(s => s.Setting.Name == settingName).Option;

    /// <summary>Adds every option to <paramref name="command"/>; recursive ones reach its sub-commands too.</summary>
    public void AddTo(Command command, bool recursive = false)
    {
        foreach (var o in All)
        {
            o.Recursive = recursive;
            command.Options.Add(o);
        }
    }

    /// <summary>The options given on the command line, by option name ("--is-admin" given alone reads "true").</summary>
    public IReadOnlyDictionary<string, string> Values(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var o in All)
        {
            if (result.GetResult(o) is not { Implicit: false }) continue;
            values[o.Name] = o switch
            {
                Option<bool> flag => result.GetValue(flag) ? "true" : "false",
                Option<string> text => result.GetValue(text) ?? "",
                _ => throw new InvalidOperationException($"{o.Name} has no reader"),
            };
        }
        return values;
    }

    /// <summary>
    /// Reads only the configuration options out of <paramref name="args"/>, leaving other words
    /// alone (for callers without a command of their own). A malformed option fails.
    /// </summary>
    public static IReadOnlyDictionary<string, string> ValuesFrom(IReadOnlyList<string> args)
    {
        var options = new ConfigOptions();
        var root = new RootCommand { TreatUnmatchedTokensAsErrors = false };
        root.Options.Clear();
        options.AddTo(root);
        var result = root.Parse(args);
        if (result.Errors.Count > 0) throw new AppConfigException(string.Join(" ", result.Errors.Select(e => e.Message)));
        return options.Values(result);
    }

    /// <summary>
    /// Refuses another option standing where the value should be ("--flow --headless"), which
    /// the parser would otherwise take as the value.
    /// </summary>
    public static Option<string> NeedsValue(Option<string> option)
    {
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
                r.AddError($"{option.Name} needs a value.");
        });
        return option;
    }

    private static string Describe(AppConfigLoader.Setting s, AppConfig defaults)
    {
        var value = s.Property.GetValue(defaults) switch
        {
            null or "" => "empty",
            bool b => b ? "true" : "false",
            double d => d.ToString(CultureInfo.InvariantCulture),
            var v => v.ToString(),
        };
        var secret = s.IsSecret ? "secret, never shown; " : "";
        return $"{secret}{s.EnvironmentName}, \"{s.JsonName}\" in {AppConfigLoader.FileName}; default {value}";
    }

    private static string HelpNameOf(string name) =>
        name.EndsWith("Url", StringComparison.Ordinal) ? "URL"
        : name.EndsWith("Dir", StringComparison.Ordinal) ? "DIR"
        : name.EndsWith("Key", StringComparison.Ordinal) ? "KEY"
        : name.EndsWith("Id", StringComparison.Ordinal) ? "ID"
        : "TEXT";
}
