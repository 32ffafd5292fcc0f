/*
 * Runs each listed flow file through FlowRunner on its own new game and expects the passed code.
 */
using System.Runtime.CompilerServices;
using Zentarra.Engine.Flows;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Timers;

/// <summary>The timed-entry flow files of tests/flows, run on the headless game with a fresh data folder.</summary>
[Collection(GameCollection.Name)]
public class TimerFlowFileTests
{
    [Theory]
    [InlineData("daily-claim.yaml")]
    [InlineData("hourly-countdown.yaml")]
    public void The_flow_file_passes(string file)
    {
        using var game = new GameHarness();
        var output = new StringWriter();

        var code = FlowRunner.RunFile(Path.Combine(FlowsFolder(), file), game.Host, output);

        // The runner's output becomes the failure message, so the failing step can be read there.
        Assert.True(code == FlowRunner.Passed, output.ToString());
    }

    /// <summary>
    /// The compiler fills in this source file's path; two folders up is tests, which holds flows.
    /// </summary>
    private static string FlowsFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "flows"));
}
