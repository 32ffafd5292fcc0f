using System.Globalization;

namespace Zentarra.Desktop.Hosting;

/// <summary>What the command line asked of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "Usage: Zentarra.Desktop [options]\n" +
        "  --screenshot FILE --after SECONDS   save the window as a PNG after that many seconds, then exit\n" +
        "  --flow FILE.yaml                    run a flow in the window (virtual clock, watchable pace)\n" +
        "  --headless --flow FILE.yaml         run a flow without a window; exits with its result\n" +
        "  --data-dir DIR                      keep the game's data in DIR\n" +
        "  --seed N                            a flow's random draws (drawn and printed when not given)\n" +
        "  --report-first-frame                print the time from process start to the first drawn frame\n" +
        "  --help                              show this text";

    public string? ScreenshotFile { get; private init; }
    /// <summary>Seconds to wait before the screenshot; one second unless given.</summary>
    public double ScreenshotAfter { get; private init; } = 1.0;
    public bool Headless { get; private init; }
    public string? FlowFile { get; private init; }
    public string? DataDir { get; private init; }
    public bool ReportFirstFrame { get; private init; }
    public int? Seed { get; private init; }
    public bool ShowHelp { get; private init; }

    /// <exception cref="DesktopOptionsException">An unknown option, a missing or bad value, or options that do not go together.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? screenshot = null, flow = null, dataDir = null;
        double? after = null;
        int? seed = null;
        bool headless = false, reportFirstFrame = false, help = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--screenshot": screenshot = Value(args, ref i); break;
                case "--after": after = Seconds(arg, Value(args, ref i)); break;
                case "--flow": flow = Value(args, ref i); break;
                case "--data-dir": dataDir = Value(args, ref i); break;
                case "--seed":
                    var text = Value(args, ref i);
                    seed = int.TryParse(text, System.Globalization.NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                        ? n : throw new DesktopOptionsException($"--seed takes a whole number, not '{text}'.");
                    break;
                case "--headless": headless = true; break;
                case "--report-first-frame": reportFirstFrame = true; break;
                case "--help" or "-h" or "-?": help = true; break;
                default:
                    throw new DesktopOptionsException(arg.StartsWith('-')
                        ? $"Unknown option '{arg}'."
                        : $"Unexpected argument '{arg}'.");
            }
        }

        if (after is not null && screenshot is null)
            throw new DesktopOptionsException("--after needs --screenshot FILE.");
        if (headless && flow is null)
            throw new DesktopOptionsException("--headless needs --flow FILE.yaml.");
        if (screenshot is not null && flow is not null)
            throw new DesktopOptionsException("--screenshot cannot be combined with --flow; use screenshot steps in the flow.");
        if (headless && reportFirstFrame)
            throw new DesktopOptionsException("--report-first-frame needs the window; drop --headless.");

        return new DesktopOptions
        {
            ScreenshotFile = screenshot,
            ScreenshotAfter = after ?? 1.0,
            FlowFile = flow,
            DataDir = dataDir,
            Headless = headless,
            ReportFirstFrame = reportFirstFrame,
            ShowHelp = help,
            Seed = seed,
        };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new DesktopOptionsException($"{option} needs a value.");
        string value = args[++i];
        if (value.Length == 0) throw new DesktopOptionsException($"{option} needs a value.");
        return value;
    }

    private static double Seconds(string option, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
            || double.IsNaN(s) || double.IsInfinity(s) || s < 0 || s > 3600)
            throw new DesktopOptionsException($"{option} takes a number of seconds from 0 to 3600, not '{text}'.");
        return s;
    }
}

public sealed class DesktopOptionsException(string message) : Exception(message);
