/*
 * Runs two YAML cash-out flows, each on a freshly launched game whose account is seeded with the
 * points given beside the file name.
 */
using System.Runtime.CompilerServices;
using Zentarra.Engine.Flows;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.CashOut;

/// <summary>The cash-out flow files of tests/flows, on the headless game with the account they expect.</summary>
[Collection(GameCollection.Name)]
public class CashOutFlowFileTests
{
    [Theory]
    [InlineData("cashout-faucetpay.yaml", "250000")]
    [InlineData("cashout-wallet.yaml", "600000")]
    public void The_flow_file_passes(string file, string points)
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "cash.fox@example.com", new Dictionary<string, object?> { ["totalPoints"] = points });
        var output = new StringWriter();

        var code = FlowRunner.RunFile(Path.Combine(FlowsFolder(), file), game.Host, output);

        Assert.True(code == FlowRunner.Passed, output.ToString());
    }

    /// <summary>
    /// The compiler fills source with the path of this source file, so two folders up lies
    /// tests/flows; the source tree must therefore exist where the tests run.
    /// </summary>
    private static string FlowsFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "flows"));
}
