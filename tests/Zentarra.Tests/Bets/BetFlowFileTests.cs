/*
 * Plays the bets.yaml flow through FlowRunner in a launched game, after preparing through the
 * services what the flow relies on: a new account, its user document with 10000 points, the odds
 * and the stored consent.
 */
using System.Runtime.CompilerServices;
using Zentarra.Account;
using Zentarra.Engine.Flows;
using Zentarra.Tests.Cloud;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Bets;

/// <summary>The bet flow of tests/flows, played by a signed-in player with points and fixed odds.</summary>
[Collection(GameCollection.Name)]
public class BetFlowFileTests
{
    [Fact]
    public void The_bet_flow_passes()
    {
        using var game = new GameHarness();
        game.Launch();
        var auth = game.Services.Auth;
        SignedInGame.Run(auth.CheckAndFixDependenciesAsync);
        var uid = SignedInGame.Run(() => auth.CreateUserWithEmailAndPasswordAsync("bet.fox@example.com", "burrow-42")).Uid;
        SignedInGame.Run(() => game.Services.Store.SetAsync("users/" + uid, new Dictionary<string, object?>
        {
            ["userId"] = uid,
            ["email"] = "bet.fox@example.com",
            ["totalPoints"] = "10000",
        }));
        // With 100 an x2 draw wins and with 0 an x3 draw loses, so the flow's outcomes do not
        // depend on chance.
        SignedInGame.Run(() => game.Services.Store.UpdateAsync("settings/" + game.Services.Game.Config.SettingsDocumentId,
            new Dictionary<string, object?> { ["digerProbabiltyOne"] = 100L, ["digerProbabiltyTwo"] = 0L }));
        game.App.Preferences.SetString(UserConsentUIController.ConsentKey, "true");
        game.App.Preferences.Save();
        var output = new StringWriter();

        var code = FlowRunner.RunFile(Path.Combine(FlowsFolder(), "bets.yaml"), game.Host, output);

        Assert.True(code == FlowRunner.Passed, output.ToString());
    }

    /// <summary>
    /// The compiler fills source with this file's path; two folders up from Bets lies tests, so the
    /// result is tests/flows.
    /// </summary>
    private static string FlowsFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "flows"));
}
