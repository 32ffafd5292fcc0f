namespace Zentarra.Engine.Flows;

using Zentarra.Engine.Hosting;

/// <summary>
/// Runs a flow's steps on a host's stepping core, printing the run's seed first and then
/// "[3/9] tapOn: Login ... ok" for each step, with any web page or share text the step opened.
/// On the first failure it names the step (file:line), says why and lists what was visible instead.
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
        var stepper = driver.Stepper;
        var context = new FlowContext(stepper, SettleTime);
        output.WriteLine($"Flow {flow.FileName}, seed {stepper.RunSeed} (give --seed {stepper.RunSeed} to repeat its draws)");
        int n = flow.Steps.Count;
        for (int i = 0; i < n; i++)
        {
            var step = flow.Steps[i];
            output.Write($"[{i + 1}/{n}] {step.Describe()} ...");
            output.Flush();
            int openedBefore = stepper.Opened.Count;
            string? failure;
            try { failure = step.Run(context); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                failure = ex is InteractionException or NotSupportedException or InvalidOperationException or IOException
                    ? ex.Message
                    : $"{ex.GetType().Name}: {ex.Message}";
            }
            if (failure == null)
            {
                output.WriteLine(step is LaunchStep ? $" ok (seed {stepper.LaunchSeed})" : " ok");
                foreach (var o in stepper.Opened.Since(openedBefore)) output.WriteLine($"  opened {o}");
                continue;
            }
            output.WriteLine(" FAILED");
            output.WriteLine($"  {flow.FileName}:{step.Line}: step {i + 1} ({step.Describe()}) failed: {failure}");
            WriteVisible(stepper, output);
            return StepFailed;
        }
        output.WriteLine($"Flow {flow.FileName} passed ({n} steps).");
        return Passed;
    }

    private static void WriteVisible(Stepper stepper, TextWriter output)
    {
        IReadOnlyList<VisibleNode> visible;
        try { visible = stepper.Visible(); }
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
