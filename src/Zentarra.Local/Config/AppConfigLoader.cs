/*
 * Turns defaults, a JSON file, environment variables and command-line options into one AppConfig,
 * each later layer overriding the earlier ones. Reflection over AppConfig yields the Settings
 * list, whose entries carry the name a property has in each layer, so a new public settable text,
 * flag or number property is picked up without changes here. Load picks the file, then feeds the
 * values of each layer through Apply, which parses and checks the text and has With write it to a
 * fresh copy. A value that cannot be used ends the load with an AppConfigException naming its
 * source.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Zentarra.Platform.Config;

namespace Zentarra.Local.Config;

/// <summary>
/// Builds the <see cref="AppConfig"/> in layers: built-in defaults, then <c>zentarra.json</c>
/// beside the program (or the file named by ZENTARRA_CONFIG / --config), then ZENTARRA_*
/// environment variables, then command-line options (<see cref="ConfigOptions"/>).
/// </summary>
public static class AppConfigLoader
{
    public const string FileName = "zentarra.json";
    /// <summary>
    /// Also forms ZENTARRA_CONFIG, which names the file to read and is looked up separately from
    /// the settings.
    /// </summary>
    public const string EnvironmentPrefix = "ZENTARRA_";

    /// <summary>One configurable setting: its property and the names it goes by in each layer.</summary>
    public sealed record Setting(PropertyInfo Property, string JsonName, string EnvironmentName, string OptionName)
    {
        public string Name => Property.Name;
        /// <summary>
        /// Settings admits only text, flag and number properties, so a setting that is neither a
        /// flag nor a number is text.
        /// </summary>
        public bool IsFlag => Property.PropertyType == typeof(bool);
        public bool IsNumber => Property.PropertyType == typeof(double);
        public bool IsSecret => AppConfig.SecretSettings.Contains(Property.Name);
    }

    /// <summary>Every setting, in declaration order.</summary>
    public static IReadOnlyList<Setting> Settings { get; } = typeof(AppConfig)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.SetMethod is not null && (p.PropertyType == typeof(string) || p.PropertyType == typeof(bool) || p.PropertyType == typeof(double)))
        .Select(p => new Setting(p, JsonNameOf(p.Name), EnvironmentPrefix + SnakeOf(p.Name), "--" + KebabOf(p.Name)))
        .ToList();

    /// <summary>
    /// Loads the configuration, reading the configuration options out of <paramref name="args"/>
    /// (other words are left alone). <paramref name="baseDirectory"/> defaults to the program's
    /// folder, <paramref name="environment"/> to the process environment.
    /// </summary>
    public static AppConfig Load(string? baseDirectory = null,
        IReadOnlyDictionary<string, string?>? environment = null, IReadOnlyList<string>? args = null) =>
        Load(baseDirectory, environment, ConfigOptions.ValuesFrom(args ?? []));

    /// <summary>Loads the configuration with the option values a program's command line gave (see <see cref="ConfigOptions.Values"/>).</summary>
    public static AppConfig Load(string? baseDirectory, IReadOnlyDictionary<string, string?>? environment,
        IReadOnlyDictionary<string, string> options)
    {
        // Null means the real process environment; a caller that passes its own dictionary, even
        // an empty one, is isolated from it.
        environment ??= ProcessEnvironment();
        ArgumentNullException.ThrowIfNull(options);

        var config = new AppConfig();
        var file = ConfigFilePath(baseDirectory ?? AppContext.BaseDirectory, environment, options);
        // With no file found, the built-in defaults go straight on to the next layers.
        if (file is not null) config = ApplyFile(config, file.Value.Path, file.Value.Required);

        foreach (var s in Settings)
        {
            // An empty variable is not null, so it is applied like any other value; for a flag or
            // a number that is an error, not a way to unset it.
            if (environment.TryGetValue(s.EnvironmentName, out var value) && value is not null)
                config = Apply(config, s, value, $"environment variable {s.EnvironmentName}");
        }
        // Must stay after the environment loop, as the last write wins. Only setting names are
        // looked up, so the option naming the configuration file is passed over here.
        foreach (var s in Settings)
        {
            if (options.TryGetValue(s.OptionName, out var value))
                config = Apply(config, s, value, $"option {s.OptionName}");
        }
        return config;
    }

    /// <summary>A copy of the process environment as a dictionary.</summary>
    public static IReadOnlyDictionary<string, string?> ProcessEnvironment()
    {
        // Names are matched by exact case, on platforms with case-insensitive variables too.
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            result[(string)e.Key] = e.Value as string;
        return result;
    }

    /// <summary>
    /// Picks one file by precedence: option, then variable, then the one beside the program; they
    /// are not merged. Required is true when someone named the file, so its absence is an error,
    /// while a missing default file is normal.
    /// </summary>
    private static (string Path, bool Required)? ConfigFilePath(string baseDirectory,
        IReadOnlyDictionary<string, string?> environment, IReadOnlyDictionary<string, string> options)
    {
        if (options.TryGetValue(ConfigOptions.ConfigOptionName, out var fromOption)) return (fromOption, true);
        // An empty ZENTARRA_CONFIG counts as unset.
        if (environment.TryGetValue(EnvironmentPrefix + "CONFIG", out var fromEnv) && !string.IsNullOrEmpty(fromEnv))
            return (fromEnv, true);
        var beside = Path.Combine(baseDirectory, FileName);
        return File.Exists(beside) ? (beside, false) : null;
    }

    private static AppConfig ApplyFile(AppConfig config, string path, bool required)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers a default file that vanished between the existence check and the read. One
            // that exists but cannot be read still fails, rather than being silently ignored.
            if (!required && !File.Exists(path)) return config;
            throw new AppConfigException($"Cannot read the configuration file {path}: {e.Message}", e);
        }

        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted because people edit this file by hand.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AppConfigException(
                $"The configuration file {path} is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}", e);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new AppConfigException($"The configuration file {path} must hold one JSON object.");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // Names match without regard to case, and an unknown one stops the load so that a
                // typing mistake is not overlooked. If a name appears twice, both are applied in
                // order and the last one stands.
                var setting = Settings.FirstOrDefault(s => string.Equals(s.JsonName, prop.Name, StringComparison.OrdinalIgnoreCase))
                    ?? throw new AppConfigException(
                        $"Unknown setting \"{prop.Name}\" in the configuration file {path}. Known settings: {string.Join(", ", Settings.Select(s => s.JsonName))}.");
                var where = $"setting \"{prop.Name}\" in {path}";
                // Reduces each JSON value to the text form the other layers use, so Apply can
                // parse them all alike. A number keeps its raw spelling, so 1.50 for a text
                // setting becomes "1.50". For a flag, the bare number 1 is refused although the
                // string "1" is accepted.
                string? value = prop.Value.ValueKind switch
                {
                    JsonValueKind.String => prop.Value.GetString(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => null,
                    JsonValueKind.Number when !setting.IsFlag => prop.Value.GetRawText(),
                    _ => throw new AppConfigException($"The {where} must be {(setting.IsFlag ? "true or false" : setting.IsNumber ? "a number" : "a text")}."),
                };
                if (value is null)
                {
                    // Null leaves a setting at its default, except DataDir, where it explicitly
                    // stores null.
                    if (setting.Property.PropertyType == typeof(string) && setting.Name == nameof(AppConfig.DataDir))
                        config = With(config, setting, null);
                    continue;
                }
                config = Apply(config, setting, value, where);
            }
        }
        return config;
    }

    private static AppConfig Apply(AppConfig config, Setting setting, string value, string where)
    {
        if (setting.IsNumber)
        {
            // Parsing ignores the machine's culture: "1.5" works everywhere and "1,5" is refused.
            // The finite check rejects NaN, infinities and values that overflow to one, such as
            // 1e999.
            if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number)
                && double.IsFinite(number))
                return With(config, setting, number);
            throw new AppConfigException($"The {where} must be a number, not \"{value}\".");
        }
        if (!setting.IsFlag)
        {
            // A check returns null for acceptable text, or else the end of the sentence that
            // begins with the source.
            if (TextChecks.TryGetValue(setting.Name, out var check) && check(value) is { } problem)
                throw new AppConfigException($"The {where} {problem}");
            return With(config, setting, value);
        }
        return With(config, setting, ParseFlag(value)
            ?? throw new AppConfigException($"The {where} must be true or false, not \"{(setting.IsSecret ? "***" : value)}\"."));
    }

    // Text settings whose form is checked as they load, so a mistyped one is named with its source.
    private static readonly Dictionary<string, Func<string, string?>> TextChecks = new(StringComparer.Ordinal)
    {
        [nameof(AppConfig.ServerUrl)] = ServerAddress.Problem,
    };

    /// <summary>
    /// Case and surrounding spaces do not matter, so " ON " is true. Null means unrecognised, which
    /// Apply turns into an error rather than false.
    /// </summary>
    private static bool? ParseFlag(string value) => value.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => null,
    };

    // Each layer works on a copy, so a half-applied layer never leaks out.
    private static AppConfig With(AppConfig config, Setting setting, object? value)
    {
        // The property is known only at run time, so a with-expression cannot name it; the copy is
        // made first and then set through reflection, which can also write init-only properties.
        var clone = config with { };
        setting.Property.SetValue(clone, value);
        return clone;
    }

    /// <summary>
    /// Lowers only the first letter: DataDir becomes dataDir.
    /// </summary>
    private static string JsonNameOf(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    private static string SnakeOf(string name) => Words(name, '_').ToUpperInvariant();

    private static string KebabOf(string name) => Words(name, '-').ToLowerInvariant();

    /// <summary>
    /// Splits a property name into words for the variable and option names: DataDir gives DATA_DIR
    /// after the prefix and --data-dir.
    /// </summary>
    private static string Words(string name, char separator)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // A capital starts a word if a lower-case letter comes before or after it, which keeps
            // a run of capitals together: UseHTTPProxy splits as Use, HTTP, Proxy. The first
            // letter never gets a separator.
            if (i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]))))
                sb.Append(separator);
            sb.Append(c);
        }
        return sb.ToString();
    }
}
