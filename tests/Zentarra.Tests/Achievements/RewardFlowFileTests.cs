/*
 * Runs a scripted reward flow against the headless game and passes when the runner reports
 * success.
 */
using System.Runtime.CompilerServices;
using Zentarra.Engine.Flows;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Achievements;

/// <summary>The rewards flow file of tests/flows, on the headless game with the account it expects.</summary>
[Collection(GameCollection.Name)]
public class RewardFlowFileTests
{
    [Fact]
    public void The_flow_file_passes()
    {
        using var game = new GameHarness().Launch();
        // 50 bonus spins with no claim index stored put the first bonus goal within reach.
        SeedAccount(game, "reward.fox@example.com", new Dictionary<string, object?>
        {
            ["totalPoints"] = "1000",
            ["countBonusByGame"] = new Dictionary<string, object?> { [game.Services.Game.Device.AppKey] = 50L },
        });
        var output = new StringWriter();

        var code = FlowRunner.RunFile(Path.Combine(FlowsFolder(), "rewards.yaml"), game.Host, output);

        // The runner's output becomes the failure message, so a failing step can be read from the
        // test result.
        Assert.True(code == FlowRunner.Passed, output.ToString());
    }

    /// <summary>
    /// The compiler fills in this source file's path, so call it without an argument. Two levels up
    /// from Achievements is tests, which holds flows.
    /// </summary>
    private static string FlowsFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "flows"));
}
