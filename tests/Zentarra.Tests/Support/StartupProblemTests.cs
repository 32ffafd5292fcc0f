/*
 * Checks that a damaged or emptied database file leads to the StartupProblem screen, whose message
 * contains the path of the file concerned. Each test prepares a data directory on disk first and
 * then launches the game on it. The second test builds real data through the embedded services,
 * empties one of the two database files and also checks that the launch leaves both files as it
 * found them.
 */
using Zentarra.Engine.Input;
using Zentarra.Engine.Timing;
using Zentarra.Desktop.Composition;
using Zentarra.Platform.Config;

namespace Zentarra.Tests.Support;

[Collection(GameCollection.Name)]
public class StartupProblemTests
{
    [Fact]
    public void A_corrupt_database_opens_a_screen_that_names_the_file_instead_of_crashing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zentarra-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The cast keeps the low byte, so i = 37 gives 259, stored as 3. The content is the same
        // on each run.
        File.WriteAllBytes(Path.Combine(dir, "zentarra.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());

        using var game = new GameHarness(new GameHarnessOptions { DataDir = dir }).Launch();

        Assert.Equal("StartupProblem", game.App.CurrentScreen);
        var message = game.Host.Visible().Single(v => v.Id == "problemMessage").Text;
        Assert.Contains(Path.Combine(dir, "zentarra.db"), message);
        Assert.True(game.Host.IsVisible("Quit"));
        game.Host.TapId("Quit");
        Assert.True(game.App.QuitRequested);
    }

    [Theory]
    [InlineData("zentarra.db")]
    [InlineData("auth.db")]
    public async Task An_emptied_database_beside_a_players_data_opens_the_same_screen_and_keeps_the_files(string emptied)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zentarra-test-" + Guid.NewGuid().ToString("N"));
        // The services are disposed at the end of this block, before the files are emptied and
        // read directly below.
        await using (var services = EmbeddedServices.Start(new EmbeddedServicesOptions
        {
            DataDir = dir, Config = new AppConfig(), Clock = new VirtualClock(new DateTimeOffset(2026, 1, 5, 9, 0, 0, TimeSpan.Zero)), Clipboard = new MemoryClipboard(),
            PasswordHashIterations = GameHarness.TestHashIterations, DesktopNotifications = false,
        }))
        {
            await services.Auth.CheckAndFixDependenciesAsync();
            var account = await services.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "secret-pass");
            // Gives the store a document for the account, so both databases belong to a player
            // with data.
            await services.Store.SetAsync("users/" + account.Uid, new Dictionary<string, object?> { ["email"] = "ada@example.com" });
        }
        var file = Path.Combine(dir, emptied);
        File.WriteAllBytes(file, []);
        var other = Path.Combine(dir, emptied == "auth.db" ? "zentarra.db" : "auth.db");
        // Read before the launch, so the comparison at the end shows any byte the launch changed
        // in the other file.
        var otherBytes = File.ReadAllBytes(other);

        using (var game = new GameHarness(new GameHarnessOptions { DataDir = dir }))
        {
            game.Launch();

            Assert.Equal("StartupProblem", game.App.CurrentScreen);
            Assert.Contains(file, game.Host.Visible().Single(v => v.Id == "problemMessage").Text);
            Assert.Equal(0, new FileInfo(file).Length);
            Assert.Equal(otherBytes, File.ReadAllBytes(other));
        }
    }
}
