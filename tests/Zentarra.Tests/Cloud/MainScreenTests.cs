using Zentarra.Local.Store.Seed;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Cloud;

[Collection(GameCollection.Name)]
public class MainScreenTests
{
    [Fact]
    public void The_hub_shows_the_trusted_time_and_the_welcome_message_on_the_badge_once()
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "hub@example.com", new Dictionary<string, object?> { ["totalPoints"] = "1250" });
        ToForms(game);
        SignIn(game, "hub@example.com");
        game.WaitForScreen("MainScene", 15);

        game.WaitForVisible("trustedTimeText");
        var shown = game.Host.Visible().Single(v => v.Id == "trustedTimeText").Text;
        Assert.StartsWith("Trusted time " + game.Host.Clock.UtcNow.ToLocalTime().ToString("dd.MM.yyyy"), shown);
        game.WaitForVisible("notifiacationCountText");
        Assert.Equal("1", game.Host.Visible().Single(v => v.Id == "notifiacationCountText").Text);

        game.Host.Advance(TimeSpan.FromSeconds(1));
        game.Host.Tap("OpenNotifications");
        game.WaitForScreen("Notifications");
        game.WaitUntil(() => game.Host.Visible().Any(v => v.Text?.Contains(DefaultData.WelcomeNotification()["title"]!.ToString()!) == true),
            "the welcome message in the list");

        game.Host.Tap("GoToMainScene");
        game.WaitForScreen("MainScene");
        game.WaitForVisible("trustedTimeText");
        Assert.False(game.Host.IsVisible("notifiacationCountText"));
    }
}
