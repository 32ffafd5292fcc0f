/*
 * Checks that a first launch fills a new data folder with the default settings and policy
 * documents, and that launching again does not seed over an operator's edit.
 */
using Zentarra.Platform.Database;

namespace Zentarra.Tests.Support;

[Collection(GameCollection.Name)]
public class GameHarnessTests
{
    [Fact]
    public async Task A_first_launch_seeds_the_operators_defaults_and_a_relaunch_keeps_edits()
    {
        using var game = new GameHarness().Launch();
        var settingsPath = "settings/" + game.Services.Game.Config.SettingsDocumentId;
        var settings = await game.Services.Store.GetAsync(settingsPath);
        Assert.True(settings.Exists);

        await game.Services.Store.UpdateAsync(settingsPath, new Dictionary<string, object?> { ["version"] = "9.9" });
        // Relaunches on the same data folder. Services belong to the current launch, so they are
        // read from the game again below and not kept from before.
        game.Launch();

        var again = await game.Services.Store.GetAsync(settingsPath);
        Assert.Equal("9.9", again.Fields["version"]);
        Assert.True((await game.Services.Store.GetAsync("policy/" + game.Services.Game.Config.PolicyDocumentId)).Exists);
    }
}
