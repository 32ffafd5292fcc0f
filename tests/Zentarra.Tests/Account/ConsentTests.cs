/*
 * Checks the consent step that stands before sign-in, by tapping through a headless game. The
 * first launch shows the consent panel, accepting stores a value under ConsentKey, and later
 * launches on the same harness find that key and go straight to Login.
 */
using Zentarra.Account;
using Zentarra.Platform.Config;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Account;

[Collection(GameCollection.Name)]
public class ConsentTests
{
    [Fact]
    public void A_new_player_is_asked_first_and_accepting_is_remembered()
    {
        using var game = new GameHarness().Launch();
        game.WaitForVisible("consentPanel");
        Assert.Equal(ZentarraGame.FirstScreen, game.App.CurrentScreen);
        Assert.False(game.Host.Preferences.HasKey(UserConsentUIController.ConsentKey));

        game.Host.Tap("AcceptPolicy");

        game.WaitForScreen("Login");
        Assert.Equal("true", game.Host.Preferences.GetString(UserConsentUIController.ConsentKey));
        game.Launch();
        Assert.Equal("Login", game.App.CurrentScreen);
    }

    /// <summary>
    /// The presence of the key decides, not its value: even "false" or an empty text counts as
    /// consent and is rewritten to "true".
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    [InlineData("")]
    public void Any_stored_consent_passes_straight_on_to_sign_in(string stored)
    {
        using var game = new GameHarness().Launch();
        game.Host.Preferences.SetString(UserConsentUIController.ConsentKey, stored);
        // Saved before the restart, so that the next launch can read the value.
        game.Host.Preferences.Save();

        game.Launch();

        Assert.Equal("Login", game.App.CurrentScreen);
        Assert.Equal("true", game.Host.Preferences.GetString(UserConsentUIController.ConsentKey));
    }

    [Fact]
    public void A_privacy_address_that_cannot_be_opened_says_where_to_read_it()
    {
        using var game = new GameHarness(new GameHarnessOptions
        {
            Config = new AppConfig { PrivacyPolicyUrl = "file:///etc/privacy.html" },
        }).Launch();
        game.WaitForVisible("consentPanel");

        // A file address is not opened. The message shows the address itself so the player can
        // still find the text, and the game stays on its first screen.
        game.Host.Tap("ShowMoreInfo");

        game.WaitForVisible("failMessage");
        Assert.Contains("file:///etc/privacy.html", game.Host.Get<Zentarra.Engine.Ui.Label>("failMessage").Text);
        Assert.Equal(ZentarraGame.FirstScreen, game.App.CurrentScreen);
    }
}
