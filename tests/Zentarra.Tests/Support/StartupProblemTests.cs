namespace Zentarra.Tests.Support;

public class StartupProblemTests
{
    [Fact]
    public void A_corrupt_database_opens_a_screen_that_names_the_file_instead_of_crashing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zentarra-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "zentarra.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());

        using var game = new GameHarness(new GameHarnessOptions { DataDir = dir }).Launch();

        Assert.Equal("StartupProblem", game.App.CurrentScreen);
        var message = game.Host.Visible().Single(v => v.Id == "problemMessage").Text;
        Assert.Contains(Path.Combine(dir, "zentarra.db"), message);
        Assert.True(game.Host.IsVisible("Quit"));
        game.Host.TapId("Quit");
        Assert.True(game.App.QuitRequested);
    }
}
