/*
 * Ties each step name to its syntax, its help line and the reader that turns a StepArgs into a
 * FlowStep. A reader takes the options it knows and then has Done refuse the keys that are left,
 * so an option must be taken before Done runs. Steps with only a target use Selector, those that
 * add just a timeout use Target and then Timeout, and those with more options have a reader method
 * of their own. Readers only build records and report mistakes through StepArgs.Error, which adds
 * the position in the file.
 */
namespace Zentarra.Engine.Flows;

using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Zentarra.Engine.Hosting;

/// <summary>One kind of step: its name, how it is written, what it does, and how its value is read.</summary>
public sealed record FlowStepDefinition(string Name, string Syntax, string Summary, Func<StepArgs, FlowStep> Read);

/// <summary>
/// Every step a flow may use. The parser reads steps through this table, the runner runs the
/// records it produces, and the programs' help prints it, so the three always agree.
/// </summary>
public static class FlowStepTable
{
    /// <summary>How long waitFor waits unless told.</summary>
    public static readonly TimeSpan DefaultWaitTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// These are both the keys to try and the words used in error messages, in this order.
    /// </summary>
    private static readonly string[] SelectorKeys = { "id", "text", "path" };
    /// <summary>
    /// Leaves out text, because in inputText that key holds what to type and cannot also pick the
    /// target.
    /// </summary>
    private static readonly string[] InputKeys = { "id", "path" };

    /// <summary>
    /// Row order is the order of Names and of the help. In the tapOn and waitFor rows the argument
    /// order matters too: C# evaluates Target before Timeout, and Timeout calls Done, which would
    /// refuse the selector keys if they had not been taken yet.
    /// </summary>
    public static IReadOnlyList<FlowStepDefinition> Steps { get; } = new FlowStepDefinition[]
    {
        new("launch", "launch [: {clock: ISO-TIME, seed: N, clearState: true}]",
            "start (or restart) the game; the clock continues unless given; clearState starts from an empty data folder",
            ReadLaunch),
        new("tapOn", "tapOn: SELECTOR | {SELECTOR, timeout: S}",
            "wait (5 s unless told) until the target is visible, enabled and not covered, then tap it",
            a => new TapOnStep(a.Line, Target(a, SelectorKeys), Timeout(a, Stepper.DefaultActionTimeout, SelectorKeys))),
        new("inputText", "inputText: {id: ID, text: TEXT, replace: true, timeout: S}",
            "focus the input (waiting as tapOn does) and type at the end of its text, or in place of it with replace",
            ReadInputText),
        new("eraseText", "eraseText: ID | {id: ID, characters: N, timeout: S}",
            "focus the input and erase its text, or its last N characters",
            ReadEraseText),
        new("assertVisible", "assertVisible: SELECTOR",
            "the target is visible (within 2 s)",
            a => new AssertVisibleStep(a.Line, Selector(a, SelectorKeys))),
        new("assertNotVisible", "assertNotVisible: SELECTOR",
            "the target is not visible (within 2 s)",
            a => new AssertNotVisibleStep(a.Line, Selector(a, SelectorKeys))),
        new("waitFor", "waitFor: SELECTOR | {SELECTOR, timeout: S}",
            "wait (10 s unless told) until the target is visible",
            a => new WaitForStep(a.Line, Target(a, SelectorKeys), Timeout(a, DefaultWaitTimeout, SelectorKeys))),
        new("advanceClock", "advanceClock: S",
            "let that much virtual time pass (90, 1.5, 45s, 30m, 2h, 1d); timers fire at their own times",
            a => new AdvanceClockStep(a.Line, a.Duration(a.Required()))),
        new("background", "background: S",
            "the game loses focus and pauses for that long, then comes back",
            a => new BackgroundStep(a.Line, a.Duration(a.Required()))),
        new("assertOpened", "assertOpened: REGEX | {url: REGEX} | {text: REGEX}",
            "a web page (url) or share text (text) matching the pattern was opened (within 2 s)",
            ReadAssertOpened),
        new("screenshot", "screenshot: FILE.png",
            "save the window as a PNG (window flows only)",
            a => new ScreenshotStep(a.Line, a.NonEmpty(a.Required()))),
    };

    public static IEnumerable<string> Names => Steps.Select(s => s.Name);

    /// <summary>
    /// The match is exact and case-sensitive, so "tapon" gives null.
    /// </summary>
    public static FlowStepDefinition? Find(string name) => Steps.FirstOrDefault(s => s.Name == name);

    /// <summary>The steps and selectors as the programs' help shows them.</summary>
    public static string Help()
    {
        var sb = new StringBuilder("Flow steps (a YAML list, one step per item):\n");
        // The longest syntax sets the column width, so the summaries line up.
        int width = Steps.Max(s => s.Syntax.Length);
        foreach (var s in Steps)
            sb.Append("  ").Append(s.Syntax.PadRight(width)).Append("  ").Append(s.Summary).Append('\n');
        sb.Append("SELECTOR: a name or a shown text; {id: NAME}, {text: TEXT} or {path: A/B/C} from the screen root;\n");
        sb.Append("  add childOf: SELECTOR to pick a node below another, e.g. {id: claimButton, childOf: {id: dialogSystem}}.");
        return sb.ToString();
    }

    /// <summary>
    /// Closes the mapping itself, so a further key is refused: assertVisible with {id: a, timeout:
    /// 3} is an error.
    /// </summary>
    private static FlowSelector Selector(StepArgs a, string[] kinds)
    {
        var s = a.Selector(kinds);
        a.Done(kinds.Append("childOf").ToArray());
        return s;
    }

    /// <summary>
    /// Does not call Done, since the timeout key is still to be read; Timeout must follow, or
    /// unknown keys would go unnoticed.
    /// </summary>
    private static FlowSelector Target(StepArgs a, string[] kinds) => a.Selector(kinds);

    /// <summary>
    /// Reads the last option and then closes the mapping. A scalar value has no keys, so "waitFor:
    /// Play" gets the fallback of 10 s.
    /// </summary>
    private static TimeSpan Timeout(StepArgs a, TimeSpan fallback, string[] kinds)
    {
        var t = a.Take("timeout") is { } v ? a.Duration(v) : fallback;
        a.Done(kinds.Append("childOf").Append("timeout").ToArray());
        return t;
    }

    private static FlowStep ReadLaunch(StepArgs a)
    {
        if (a.IsEmpty) return new LaunchStep(a.Line, new LaunchOptions());
        // Reached for a scalar or a list. Required cannot throw here, as the empty case has
        // returned; it only supplies the node to point at.
        if (a.Map is null) throw a.Error(a.Required(), "launch takes no value or {clock: \"2026-01-05T10:00:00Z\", seed: 7, clearState: true}");
        DateTimeOffset? clock = null;
        if (a.Take("clock") is { } c)
        {
            var text = a.Text(c, "an ISO time");
            // A time without an offset is taken as UTC and one with an offset is converted, so the
            // result does not depend on the machine's time zone.
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
                throw a.Error(c, $"'{text}' is not a time; write it like \"2026-01-05T10:00:00Z\"");
            clock = t;
        }
        // A missing seed stays null, which is distinct from a seed of 0; negative numbers are
        // refused.
        int? seed = a.Take("seed") is { } s ? a.Integer(s, 0) : null;
        bool clear = a.Take("clearState") is { } cs && a.Flag(cs);
        a.Done("clock", "seed", "clearState");
        return new LaunchStep(a.Line, new LaunchOptions(clock, seed, clear));
    }

    private static FlowStep ReadInputText(StepArgs a)
    {
        // With no value at all, Required throws its own "needs a value" message first; a scalar or
        // a list gets this one.
        if (a.Map is null) throw a.Error(a.Required(), "inputText takes {id: ID, text: TEXT}");
        var target = a.Selector(InputKeys);
        // Uses Text and not NonEmpty, so an empty string is accepted; only a missing key is an
        // error.
        var text = a.Take("text") is { } t ? a.Text(t, "a text") : throw a.Error(a.Required(), "inputText needs 'text'");
        bool replace = a.Take("replace") is { } r && a.Flag(r);
        var timeout = a.Take("timeout") is { } v ? a.Duration(v) : Stepper.DefaultActionTimeout;
        a.Done("id", "path", "childOf", "text", "replace", "timeout");
        return new InputTextStep(a.Line, target, text, replace, timeout);
    }

    private static FlowStep ReadEraseText(StepArgs a)
    {
        // A scalar here is always an id. StepArgs.Selector would make it IdOrText, which could
        // also match shown text.
        if (a.IsScalar) return new EraseTextStep(a.Line, new FlowSelector(SelectorKind.Id, a.NonEmpty(a.Required())), null, Stepper.DefaultActionTimeout);
        var target = a.Selector(InputKeys);
        // The count must be at least 1; null stands for the whole text.
        int? characters = a.Take("characters") is { } n ? a.Integer(n, 1) : null;
        var timeout = a.Take("timeout") is { } v ? a.Duration(v) : Stepper.DefaultActionTimeout;
        a.Done("id", "path", "childOf", "characters", "timeout");
        return new EraseTextStep(a.Line, target, characters, timeout);
    }

    private static FlowStep ReadAssertOpened(StepArgs a)
    {
        var value = a.Required();
        OpenedKind? kind = null;
        YamlDotNet.RepresentationModel.YamlNode pattern = value;
        if (a.Map is not null)
        {
            var url = a.Take("url");
            var text = a.Take("text");
            // Runs before the check below, so {ur: x} is reported as an unknown option with the
            // hint 'url' and not as a missing one.
            a.Done("url", "text");
            // The two tests are equal when both keys are given or neither is, and both cases are
            // refused.
            if ((url is null) == (text is null)) throw a.Error(value, "assertOpened takes one of 'url' or 'text'");
            kind = url is null ? OpenedKind.Share : OpenedKind.Web;
            pattern = url ?? text!;
        }
        var source = a.NonEmpty(pattern);
        try
        {
            // Building the pattern here reports a malformed one at its place in the file, before
            // the step runs. The one-second limit is real time per match, not virtual time;
            // passing it throws out of the step's Run.
            return new AssertOpenedStep(a.Line, kind, new Regex(source, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1)));
        }
        catch (ArgumentException e)
        {
            throw a.Error(pattern, $"'{source}' is not a regular expression: {e.Message}");
        }
    }
}
