/*
 * Holds the parsed steps of a flow as records: the readers in FlowStepTable build them, and Run
 * carries each one out against a FlowContext. Run passes the work to the context's Stepper and
 * returns null for success. The assertions and waitFor return a sentence when their condition does
 * not come true in time; the action steps return nothing but null, so a failure inside the Stepper
 * leaves them as an exception. Describe writes the step back in flow syntax for the report and
 * does not show every option.
 */
namespace Zentarra.Engine.Flows;

using System.Globalization;
using System.Text.RegularExpressions;
using Zentarra.Engine.Hosting;

/// <summary>
/// One step of a flow, with the line it came from. The kinds of step are a closed set: each is a
/// record below, read by its row of <see cref="FlowStepTable"/> and run by its own <see cref="Run"/>.
/// </summary>
public abstract record FlowStep
{
    /// <summary>
    /// Only derived types in this assembly can call this, and Run is internal and abstract, so no
    /// other assembly can add a kind of step.
    /// </summary>
    private protected FlowStep(int line) => Line = line;

    /// <summary>
    /// The derived records also call their first parameter Line. Because this property is inherited
    /// with the same name and type, they get no second one; the parameter only feeds the base
    /// constructor.
    /// </summary>
    public int Line { get; }

    /// <summary>How the step is written in a flow file.</summary>
    public abstract string Name { get; }

    /// <summary>The step as one line of the runner's report.</summary>
    public abstract string Describe();

    /// <summary>Runs the step; null when it passed, otherwise why it failed.</summary>
    internal abstract string? Run(FlowContext context);

    /// <summary>
    /// Keeps at most three decimals and a point in any culture; units are not restored, so a step
    /// written as 1.5h reads 5400.
    /// </summary>
    private protected static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>What steps run against: the stepping core, and the settling time of assertions.</summary>
internal sealed record FlowContext(Stepper Stepper, TimeSpan SettleTime);

public sealed record LaunchStep(int Line, LaunchOptions Options) : FlowStep(Line)
{
    public override string Name => "launch";

    public override string Describe()
    {
        var parts = new List<string>();
        // The Z in the format is a literal, so the time must be converted to UTC first: 12:00 at
        // +02:00 prints as 10:00:00Z.
        if (Options.Clock is { } c) parts.Add($"clock: \"{c.ToUniversalTime():yyyy-MM-dd'T'HH:mm:ss'Z'}\"");
        // Tests for null, not for zero, so a seed of 0 is still reported.
        if (Options.Seed is { } s) parts.Add($"seed: {s}");
        if (Options.ClearState) parts.Add("clearState: true");
        return parts.Count == 0 ? "launch" : $"launch: {{{string.Join(", ", parts)}}}";
    }

    internal override string? Run(FlowContext context)
    {
        context.Stepper.Launch(Options);
        return null;
    }
}

public sealed record TapOnStep(int Line, FlowSelector Target, TimeSpan Timeout) : FlowStep(Line)
{
    public override string Name => "tapOn";
    /// <summary>
    /// The timeout appears only when it differs from the default, so one written out with the
    /// default value reads like one left out.
    /// </summary>
    public override string Describe() =>
        Timeout == Stepper.DefaultActionTimeout ? $"tapOn: {Target}" : $"tapOn: {Target.With($"timeout: {Seconds(Timeout)}")}";

    internal override string? Run(FlowContext context)
    {
        context.Stepper.Tap(Target, Timeout);
        return null;
    }
}

public sealed record InputTextStep(int Line, FlowSelector Target, string Text, bool Replace, TimeSpan Timeout) : FlowStep(Line)
{
    public override string Name => "inputText";

    public override string Describe() =>
        $"inputText: {{{Head(Target)}, text: {Text}{(Replace ? ", replace: true" : "")}}}";

    /// <summary>
    /// Gives the inside of a mapping without its braces, so callers can append their own options.
    /// Every kind but Path is written as id; that holds because the readers of inputText and
    /// eraseText accept only id and path.
    /// </summary>
    internal static string Head(FlowSelector s)
    {
        var own = s.Kind == SelectorKind.Path ? $"path: {s.Value}" : $"id: {s.Value}";
        return s.ChildOf is null ? own : $"{own}, childOf: {s.ChildOf}";
    }

    internal override string? Run(FlowContext context)
    {
        context.Stepper.Type(Target, Text, Replace, Timeout);
        return null;
    }
}

public sealed record EraseTextStep(int Line, FlowSelector Target, int? Characters, TimeSpan Timeout) : FlowStep(Line)
{
    public override string Name => "eraseText";

    /// <summary>
    /// A null count means the whole text is erased, and the short form is enough to say so.
    /// </summary>
    public override string Describe() => Characters is int n
        ? $"eraseText: {{{InputTextStep.Head(Target)}, characters: {n}}}"
        : $"eraseText: {Target}";

    internal override string? Run(FlowContext context)
    {
        context.Stepper.Erase(Target, Characters, Timeout);
        return null;
    }
}

public sealed record AssertVisibleStep(int Line, FlowSelector Target) : FlowStep(Line)
{
    public override string Name => "assertVisible";
    public override string Describe() => $"assertVisible: {Target}";

    /// <summary>
    /// The condition is checked again as frames run, so the step passes as soon as the target shows
    /// and only a failure uses up the whole settling time.
    /// </summary>
    internal override string? Run(FlowContext context) =>
        context.Stepper.RunUntil(() => NodeQuery.AnyVisible(context.Stepper.App, Target), context.SettleTime)
            ? null
            : $"{Target.Describe()} is not visible";
}

public sealed record AssertNotVisibleStep(int Line, FlowSelector Target) : FlowStep(Line)
{
    public override string Name => "assertNotVisible";
    public override string Describe() => $"assertNotVisible: {Target}";

    /// <summary>
    /// One check without a visible match is enough: the step does not keep watching in case the
    /// target comes back.
    /// </summary>
    internal override string? Run(FlowContext context) =>
        context.Stepper.RunUntil(() => !NodeQuery.AnyVisible(context.Stepper.App, Target), context.SettleTime)
            ? null
            : $"{Target.Describe()} is still visible";
}

public sealed record WaitForStep(int Line, FlowSelector Target, TimeSpan Timeout) : FlowStep(Line)
{
    public override string Name => "waitFor";
    public override string Describe() =>
        Timeout == FlowStepTable.DefaultWaitTimeout ? $"waitFor: {Target}" : $"waitFor: {Target.With($"timeout: {Seconds(Timeout)}")}";

    /// <summary>
    /// Same condition as assertVisible, but bounded by the step's own timeout instead of the
    /// context's settling time.
    /// </summary>
    internal override string? Run(FlowContext context) =>
        context.Stepper.RunUntil(() => NodeQuery.AnyVisible(context.Stepper.App, Target), Timeout)
            ? null
            : $"{Target.Describe()} did not appear within {Seconds(Timeout)} virtual seconds";
}

public sealed record AdvanceClockStep(int Line, TimeSpan Duration) : FlowStep(Line)
{
    public override string Name => "advanceClock";
    public override string Describe() => $"advanceClock: {Seconds(Duration)}";

    internal override string? Run(FlowContext context)
    {
        context.Stepper.Advance(Duration);
        return null;
    }
}

public sealed record BackgroundStep(int Line, TimeSpan Duration) : FlowStep(Line)
{
    public override string Name => "background";
    public override string Describe() => $"background: {Seconds(Duration)}";

    internal override string? Run(FlowContext context)
    {
        context.Stepper.Background(Duration);
        return null;
    }
}

/// <summary>Passes when a recorded web page (url) or share text (text) matches; any of the two when neither is named.</summary>
public sealed record AssertOpenedStep(int Line, OpenedKind? Kind, Regex Pattern) : FlowStep(Line)
{
    public override string Name => "assertOpened";

    public override string Describe() => Kind switch
    {
        OpenedKind.Web => $"assertOpened: {{url: {Pattern}}}",
        OpenedKind.Share => $"assertOpened: {{text: {Pattern}}}",
        _ => $"assertOpened: {Pattern}",
    };

    internal override string? Run(FlowContext context)
    {
        var opened = context.Stepper.Opened;
        // Takes a new snapshot at each check, so that entries recorded while frames run are seen;
        // entries already in the log count too. The pattern may match anywhere in the text unless
        // it is anchored.
        bool Seen() => opened.Snapshot().Any(o => (Kind == null || o.Kind == Kind) && Pattern.IsMatch(o.Text));
        if (context.Stepper.RunUntil(Seen, context.SettleTime)) return null;
        // Read again after the wait and not filtered by kind, so the message also lists a share
        // text that matched when a web page was asked for.
        var all = opened.Snapshot();
        var what = Kind switch { OpenedKind.Web => "no web page", OpenedKind.Share => "no share text", _ => "nothing" };
        return all.Count == 0
            ? $"{what} matching /{Pattern}/ was opened; nothing was opened at all"
            : $"{what} matching /{Pattern}/ was opened; opened were: {string.Join("; ", all)}";
    }
}

public sealed record ScreenshotStep(int Line, string File) : FlowStep(Line)
{
    public override string Name => "screenshot";
    public override string Describe() => $"screenshot: {File}";

    internal override string? Run(FlowContext context)
    {
        context.Stepper.Screenshot(File);
        return null;
    }
}
