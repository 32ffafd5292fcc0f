using Zentarra.Engine;
using Zentarra.Games.Dialogs;

namespace Zentarra.Account;

/// <summary>
/// The consent gate of the first screen: a player who accepted the privacy terms once passes
/// straight on to sign-in; anyone else sees <see cref="consentPanel"/> first.
/// </summary>
public sealed class UserConsentUIController : Component
{
    public const string ConsentKey = "Consent116";
    public const string NextScreen = "Login";

    public Node consentPanel = null!;
    public DialogSystem? dialogSystem;

    protected override void Start()
    {
        // Only the presence of the key counts, whatever it holds.
        if (App.Preferences.HasKey(ConsentKey)) AcceptPolicy();
        else consentPanel.SetActive(true);
    }

    public void AcceptPolicy()
    {
        App.Preferences.SetString(ConsentKey, "true");
        App.LoadScreen(NextScreen);
    }

    /// <summary>Opens the privacy page in the system browser.</summary>
    public void ShowMoreInfo()
    {
        var url = GameServices.Current.Config.PrivacyPolicyUrl;
        if (GameServices.Current.Device.OpenUrl(url)) return;
        App.Log.Warn("The privacy page could not be opened: " + url);
        if (dialogSystem == null) return;
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail("The privacy page could not be opened. You can read it at " + url);
    }
}
