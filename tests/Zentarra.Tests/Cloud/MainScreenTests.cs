/*
 * Plays the hub screen from the outside, in a launched game with a real sign-in. Each test seeds
 * an account, goes to the forms, signs in and waits for "MainScene"; then it taps nodes and reads
 * visible texts by their ids. Changes from elsewhere are made by writing straight to the store,
 * and the screen has to pick them up through its listeners. Seeding has to come before signing in,
 * because the hub shows what the account's document holds.
 */
using Zentarra.Account;
using Zentarra.Cloud;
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
        // Only the label's beginning is compared, up to the local date. The clock's time moves on
        // between drawing and checking.
        Assert.StartsWith("Trusted time " + game.Host.Clock.UtcNow.ToLocalTime().ToString("dd.MM.yyyy"), shown);
        game.WaitForVisible("notifiacationCountText");
        // The seeded account has one unread message, the welcome message that the list shows
        // below.
        Assert.Equal("1", game.Host.Visible().Single(v => v.Id == "notifiacationCountText").Text);

        game.Host.Advance(TimeSpan.FromSeconds(1));
        game.Host.Tap("OpenNotifications");
        game.WaitForScreen("Notifications");
        // Nodes without text give null here, and the comparison with true turns that into "no
        // match".
        game.WaitUntil(() => game.Host.Visible().Any(v => v.Text?.Contains(DefaultData.WelcomeNotification()["title"]!.ToString()!) == true),
            "the welcome message in the list");

        game.Host.Tap("GoToMainScene");
        game.WaitForScreen("MainScene");
        // The time text is awaited first, so that the missing badge below means "already read" and
        // not "hub not filled yet".
        game.WaitForVisible("trustedTimeText");
        Assert.False(game.Host.IsVisible("notifiacationCountText"));
    }

    [Fact]
    public void Sharing_copies_the_invitation_with_a_short_notice_and_the_balance_follows_points_won_elsewhere()
    {
        using var game = new GameHarness().Launch();
        var uid = SeedAccount(game, "share@example.com", new Dictionary<string, object?> { ["totalPoints"] = "300" });
        ToForms(game);
        SignIn(game, "share@example.com");
        game.WaitForScreen("MainScene", 15);
        game.WaitUntil(() => game.Host.Visible().Any(v => v.Id == "pointsText" && v.Text == "300 PTS"), "the balance");
        game.WaitForVisible("trustedTimeText");
        game.Host.Advance(TimeSpan.FromSeconds(1));

        game.Host.Tap("ShareFriends");
        const string invitation = "Zentarra Earn Free Bitcoin Register with my mail: share@example.com and win 5000 points";
        var link = game.Services.Game.Config.StoreLink;
        // Single also proves that one tap opens the share target once. The link comes from the
        // configuration, so the test holds for any configured address.
        Assert.Equal($"share text: {invitation} {link}", game.Host.Opened.Snapshot().Single().ToString());
        Assert.Equal($"{invitation} {link}", game.Host.Clipboard.GetText());
        game.WaitForVisible("shareNotice");
        Assert.StartsWith("Copied to the clipboard", game.Host.Get<Engine.Ui.Label>("shareNoticeText").Text);
        // Half a second past the notice's own duration, so the check does not fall on the very
        // moment it disappears.
        game.Host.Advance(TimeSpan.FromSeconds(MainScreenController.ShareNoticeSeconds + 0.5));
        Assert.False(game.Host.IsVisible("shareNotice"));

        // Points paid on another device (or by the operators) reach the label through the document.
        Run(() => game.Services.Store.UpdateAsync(UserRepository.PathOf(uid), new Dictionary<string, object?> { ["totalPoints"] = "5300" }));
        // The write sets the new total itself and adds nothing: 300 is replaced by 5300. No tap or
        // reload happens in between, so the label can only have it from the document listener.
        WaitReal(game, () => game.Host.Visible().Any(v => v.Id == "pointsText" && v.Text == "5300 PTS"), "the balance paid elsewhere");
    }

    [Fact]
    public void The_hub_shows_the_offer_wall_and_survey_entries_as_the_settings_say_and_follows_their_changes()
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "panels@example.com", new Dictionary<string, object?> { ["totalPoints"] = "10" });
        var settings = "settings/" + game.Services.Game.Config.SettingsDocumentId;
        // Written before signing in, so the hub meets these values when it first opens.
        Run(() => game.Services.Store.UpdateAsync(settings,
            new Dictionary<string, object?> { ["tapjoyActive"] = false, ["surveyActive"] = true, ["isWallNew"] = "" }));
        ToForms(game);
        SignIn(game, "panels@example.com");
        game.WaitForScreen("MainScene", 15);
        // The visible survey entry shows that the settings have been applied. Only then does a
        // hidden offer wall mean "switched off" and not "still waiting".
        game.WaitForVisible("surveyButton");
        game.Host.Step();
        Assert.False(game.Host.IsVisible("ShowOfferWall"));
        // An entry that belongs to neither switch has to stay on the screen.
        Assert.True(game.Host.IsVisible("OpenAchievements"));

        Run(() => game.Services.Store.UpdateAsync(settings, new Dictionary<string, object?> { ["tapjoyActive"] = true }));
        WaitReal(game, () => game.Host.IsVisible("ShowOfferWall"), "the offer wall switched on");
        // Both switches are true by now, so only the account name can hide the two entries.
        Run(() => game.Services.Store.UpdateAsync(settings, new Dictionary<string, object?> { ["isWallNew"] = "panels@example.com" }));
        WaitReal(game, () => !game.Host.IsVisible("ShowOfferWall") && !game.Host.IsVisible("surveyButton"), "this account kept from both");
    }
}
