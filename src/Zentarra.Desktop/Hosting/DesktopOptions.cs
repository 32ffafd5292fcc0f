/*
 * Turns the command line into a read-only DesktopOptions, or throws DesktopOptionsException with
 * the text to show the user. Parse builds a DesktopCommandLine, whose option objects are also the
 * keys for reading values out of the parse result. It looks at help first, then syntax errors,
 * then options that conflict. Usage is generated from the same command definition, so the help
 * follows the options that are really accepted.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Zentarra.Engine.Flows;
using Zentarra.Local.Config;

namespace Zentarra.Desktop.Hosting;

/// <summary>
/// What the command line asked of the desktop program: the window's own options, a flow headless
/// or in the window, and every configuration setting (the same options the operators' tool takes).
/// </summary>
public sealed class DesktopOptions
{
    public string? ScreenshotFile { get; private init; }
    /// <summary>Seconds to wait before the screenshot; one second unless given.</summary>
    public double ScreenshotAfter { get; private init; } = 1.0;
    public bool Headless { get; private init; }
    public string? FlowFile { get; private init; }
    /// <summary>
    /// Read from the configuration options, so the same value is also in ConfigValues; null when
    /// the option is not given.
    /// </summary>
    public string? DataDir { get; private init; }
    public bool ReportFirstFrame { get; private init; }
    public bool ShowHelp { get; private init; }
    /// <summary>
    /// Null when not given, which keeps an explicit --seed 0 distinct from no seed.
    /// </summary>
    public int? Seed { get; private init; }
    /// <summary>The configuration options given, by option name, for the configuration loader.</summary>
    public IReadOnlyDictionary<string, string> ConfigValues { get; private init; } = new Dictionary<string, string>();

    /// <summary>The options and what they do, then the flow steps.</summary>
    public static string Usage => DesktopCommandLine.HelpText() + Environment.NewLine + FlowStepTable.Help();

    /// <exception cref="DesktopOptionsException">An unknown option, a missing or bad value, or options that do not go together.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var line = new DesktopCommandLine();
        var result = line.Root.Parse(args);
        // Checked before the errors, so a request for help is answered even if the rest of the
        // line is wrong. Implicit is false only when the user typed the option.
        if (result.GetResult(line.Help) is { Implicit: false }) return new DesktopOptions { ShowHelp = true };
        var first = result.Errors.FirstOrDefault();
        if (first is not null) throw new DesktopOptionsException(Describe(first, result));

        var screenshot = result.GetValue(line.Screenshot);
        var flow = result.GetValue(line.Flow);
        // An absent double would read as 0, so absence is kept as null: --after 0 stays 0, no
        // --after becomes 1.0 below, and --after without --screenshot can be refused.
        var after = result.GetResult(line.After) is { Implicit: false } ? result.GetValue(line.After) : (double?)null;
        bool headless = result.GetValue(line.Headless), reportFirstFrame = result.GetValue(line.ReportFirstFrame);
        if (after is not null && screenshot is null)
            throw new DesktopOptionsException("--after needs --screenshot FILE.");
        // DesktopEntry's headless run uses FlowFile without a null check and relies on this rule.
        if (headless && flow is null)
            throw new DesktopOptionsException("--headless needs --flow FILE.yaml.");
        if (screenshot is not null && flow is not null)
            throw new DesktopOptionsException("--screenshot cannot be combined with --flow; use screenshot steps in the flow.");
        if (headless && reportFirstFrame)
            throw new DesktopOptionsException("--report-first-frame needs the window; drop --headless.");

        var config = line.Config.Values(result);
        return new DesktopOptions
        {
            ScreenshotFile = screenshot,
            ScreenshotAfter = after ?? 1.0,
            FlowFile = flow,
            DataDir = config.GetValueOrDefault(line.Config.DataDir.Name),
            Headless = headless,
            ReportFirstFrame = reportFirstFrame,
            Seed = result.GetResult(line.Seed) is { Implicit: false } ? result.GetValue(line.Seed) : null,
            ConfigValues = config,
        };
    }

    /// <summary>
    /// Unmatched tokens win over the error passed in: a stray --foo gives "Unknown option '--foo'."
    /// and a stray foo gives "Unexpected argument 'foo'." Messages added by Seconds and WholeNumber
    /// reach the user through the last line.
    /// </summary>
    private static string Describe(ParseError error, ParseResult result)
    {
        if (result.UnmatchedTokens.FirstOrDefault() is { } stray)
            return stray.StartsWith('-') ? $"Unknown option '{stray}'." : $"Unexpected argument '{stray}'.";
        if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
            return $"{missing.Option.Name} needs a value.";
        // The same missing value can be reported on the option's argument instead of the option,
        // so the name is taken from the parent.
        if (error.SymbolResult is ArgumentResult { Parent: OptionResult { Tokens.Count: 0 } bare })
            return $"{bare.Option.Name} needs a value.";
        return error.Message;
    }
}

/// <summary>
/// DesktopEntry.Run prints the message as it is and returns BadCommandLine, so word it for the
/// user.
/// </summary>
public sealed class DesktopOptionsException(string message) : Exception(message);

/// <summary>The desktop program's options as one command: its own, then the configuration's.</summary>
internal sealed class DesktopCommandLine
{
    /// <summary>
    /// Property initializers run before this body, so the options already exist when they are added
    /// to Root. An option missing from the list below is not recognised on the command line.
    /// </summary>
    public DesktopCommandLine()
    {
        Root = new RootCommand("Zentarra: play the game in a window, or run a flow in the window or headless.");
        // The app's version is a setting (--version TEXT), not the tool's own version.
        foreach (var v in Root.Options.OfType<VersionOption>().ToList()) Root.Options.Remove(v);
        Help = Root.Options.OfType<System.CommandLine.Help.HelpOption>().First();
        foreach (var o in new Option[] { Screenshot, After, Flow, Headless, Seed, ReportFirstFrame }) Root.Options.Add(o);
        Config.AddTo(Root);
    }

    public RootCommand Root { get; }
    public Option Help { get; }
    public ConfigOptions Config { get; } = new();

    public Option<string> Screenshot { get; } = ConfigOptions.NeedsValue(new("--screenshot")
    {
        HelpName = "FILE.png",
        Description = "save the window as a PNG after --after seconds (1 unless given), then exit",
    });

    public Option<double> After { get; } = new("--after")
    {
        HelpName = "SECONDS",
        Description = "seconds before the screenshot (0 to 3600)",
        CustomParser = r => Seconds(r),
    };

    public Option<string> Flow { get; } = ConfigOptions.NeedsValue(new("--flow")
    {
        HelpName = "FILE.yaml",
        Description = "run a flow in the window on a virtual clock, at a pace a person can watch",
    });

    public Option<bool> Headless { get; } = new("--headless") { Description = "with --flow: run it without a window; the exit code is its result" };

    public Option<int> Seed { get; } = new("--seed")
    {
        HelpName = "N",
        Description = "the flow's random draws (drawn and printed when not given)",
        CustomParser = r => WholeNumber(r),
    };

    public Option<bool> ReportFirstFrame { get; } = new("--report-first-frame") { Description = "print the time from process start to the first drawn frame" };

    /// <summary>
    /// Runs --help on a fresh command with the output captured in a string. Trailing blank lines
    /// are trimmed because Usage adds its own line break before the flow steps.
    /// </summary>
    public static string HelpText()
    {
        var line = new DesktopCommandLine();
        var text = new StringWriter();
        line.Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// Reads the number the same way in every locale: "0.5" and "1e3" (1000) pass, "0,5" and "4000"
    /// do not. NaN needs its own test because it compares false with both bounds. A bad value is
    /// recorded as an error, not thrown; Parse then stops on it, so the number returned is not
    /// used.
    /// </summary>
    private static double Seconds(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
            || double.IsNaN(s) || double.IsInfinity(s) || s < 0 || s > 3600)
            r.AddError($"--after takes a number of seconds from 0 to 3600, not '{text}'.");
        return s;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5" and " 7" are refused, as is "2147483648",
    /// which overflows an int. A missing token becomes empty text and fails the same way.
    /// </summary>
    private static int WholeNumber(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            r.AddError($"--seed takes a whole number from 0 to {int.MaxValue}, not '{text}'.");
        return n;
    }
}
