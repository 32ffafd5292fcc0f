namespace Zentarra.Engine.Flows;

using Zentarra.Engine.Hosting;

/// <summary>
/// Runs a flow's steps through a driver, printing "[3/9] tapOn: Login ... ok" for each. On the
/// first failure it names the step (file:line), says why and lists what was visible instead.
/// Assertions allow the screen a short settling time (<see cref="SettleTime"/> of virtual time).
/// </summary>
public static class FlowRunner
{
    public const int Passed = 0;
    public const int StepFailed = 1;
    public const int BadFlowFile = 2;

    public static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    /// <summary>Reads and runs a flow file; exit code 0 when every step passed, 1 on a failed step, 2 for a bad file.</summary>
    public static int RunFile(string path, IFlowDriver driver, TextWriter output)
    {
        FlowDocument flow;
        try { flow = FlowParser.Load(path); }
        catch (FlowFormatException ex)
        {
            output.WriteLine(ex.Message);
            return BadFlowFile;
        }
        return Run(flow, driver, output);
    }

    public static int Run(FlowDocument flow, IFlowDriver driver, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(flow);
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(output);
        int n = flow.Steps.Count;
        for (int i = 0; i < n; i++)
        {
            var step = flow.Steps[i];
            output.Write($"[{i + 1}/{n}] {step.Describe()} ...");
            output.Flush();
            string? failure;
            try { failure = Execute(step, driver); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                failure = ex is InteractionException or NotSupportedException or InvalidOperationException
                    ? ex.Message
                    : $"{ex.GetType().Name}: {ex.Message}";
            }
            if (failure == null)
            {
                output.WriteLine(" ok");
                continue;
            }
            output.WriteLine(" FAILED");
            output.WriteLine($"  {flow.FileName}:{step.Line}: step {i + 1} ({step.Describe()}) failed: {failure}");
            WriteVisible(driver, output);
            return StepFailed;
        }
        output.WriteLine($"Flow {flow.FileName} passed ({n} steps).");
        return Passed;
    }

    private static string? Execute(FlowStep step, IFlowDriver driver)
    {
        switch (step.Kind)
        {
            case FlowStepKind.Launch:
                driver.Launch(step.Clock);
                return null;
            case FlowStepKind.TapOn:
                Tap(driver, step.Target!);
                return null;
            case FlowStepKind.InputText:
                driver.Type(step.Target!.Value, step.Text!);
                return null;
            case FlowStepKind.AssertVisible:
                return driver.RunUntil(() => Seen(driver, step.Target!), SettleTime) ? null : $"{Describe(step.Target!)} is not visible";
            case FlowStepKind.AssertNotVisible:
                return driver.RunUntil(() => !Seen(driver, step.Target!), SettleTime) ? null : $"{Describe(step.Target!)} is still visible";
            case FlowStepKind.WaitFor:
                return driver.RunUntil(() => Seen(driver, step.Target!), step.Duration)
                    ? null
                    : $"{Describe(step.Target!)} did not appear within {step.Duration.TotalSeconds:0.###} virtual seconds";
            case FlowStepKind.AdvanceClock:
                driver.Advance(step.Duration);
                return null;
            case FlowStepKind.Screenshot:
                driver.Screenshot(step.File!);
                return null;
            default:
                return $"unknown step {step.Kind}";
        }
    }

    private static void Tap(IFlowDriver driver, FlowSelector target)
    {
        switch (target.Kind)
        {
            case SelectorKind.Id: driver.TapId(target.Value); break;
            case SelectorKind.Text: driver.TapText(target.Value); break;
            default: driver.Tap(target.Value); break;
        }
    }

    private static bool Seen(IFlowDriver driver, FlowSelector target)
    {
        foreach (var v in driver.Visible()) if (target.Matches(v)) return true;
        return false;
    }

    private static string Describe(FlowSelector s) => s.Kind switch
    {
        SelectorKind.Id => $"id '{s.Value}'",
        SelectorKind.Text => $"text \"{s.Value}\"",
        _ => $"'{s.Value}'",
    };

    private static void WriteVisible(IFlowDriver driver, TextWriter output)
    {
        IReadOnlyList<VisibleNode> visible;
        try { visible = driver.Visible(); }
        catch (Exception ex)
        {
            output.WriteLine($"  (nothing to show: {ex.Message})");
            return;
        }
        var worth = visible.Where(v => v.Text is { Length: > 0 } || v.Tappable).ToList();
        output.WriteLine(worth.Count == 0 ? "  Visible instead: nothing with text or a control." : "  Visible instead:");
        foreach (var v in worth) output.WriteLine($"    - {v}");
    }
}
