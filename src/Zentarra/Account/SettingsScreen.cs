/*
 * Builds the account settings page in code and wires it to SettingUIController, which holds the
 * behaviour. Build creates the controller first, then each card, and stores the inputs, toggles,
 * delete panel and dialog system in the controller's public fields. The controller's Start and its
 * button handlers use those fields without null checks, so Build must have set them before either
 * runs. The private helpers create one caption-and-input pair, one switch and the hidden delete
 * panel.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Ui;

namespace Zentarra.Account;

/// <summary>The account settings screen.</summary>
public sealed class SettingsScreen : IScreen
{
    public const string ScreenName = "Settings";
    private const float Pad = Theme.Padding;
    /// <summary>
    /// The canvas width less the padding on both sides, so the centred delete card is as wide as
    /// the cards stretched with Pad.
    /// </summary>
    private const float Width = Theme.CanvasWidth - 2 * Theme.Padding;

    public string Name => ScreenName;

    public void Build(Node root, App app)
    {
        SignInLook.Sky(root);
        var node = root.AddChild(nameof(SettingUIController));
        // Added here so that the controller's Start finds this component through GetComponent and
        // does not add its own.
        node.AddComponent<PreferenceToggles>();
        var c = node.AddComponent<SettingUIController>();
        ScreenBar.Build(root, "Account", () => app.LoadScreen(LoginUIController.MainSceneName));

        // The three fields start 88 apart and the last ends at 192 + 28 + 56 = 276; Save runs from
        // 284 to 352, inside the card's 372.
        var profile = SignInLook.Card(root, "profileCard");
        profile.StretchTop(108, 372, Pad, Pad);
        c.mail = Field(profile, "mail", "E-mail", "name@example.com", ContentType.EmailAddress, 16);
        c.phoneNumber = Field(profile, "phoneNumber", "Phone number", "+90 555 000 00 00", ContentType.Standard, 104);
        c.password = Field(profile, "password", "Current password", "Needed to change your e-mail", ContentType.Password, 192);
        SignInLook.GoldButton(profile, nameof(SettingUIController.SaveData), "Save", c.SaveData)
            .Node.StretchTop(284, SignInLook.ButtonHeight, 20, 20);

        var switches = SignInLook.Card(root, "preferencesCard");
        switches.StretchTop(500, 152, Pad, Pad);
        c.soundToggle = Switch(switches, "soundToggle", "Sound", 12);
        c.notificationsToggle = Switch(switches, "notificationsToggle", "Notifications", 80);

        SignInLook.LinkButton(root, nameof(SettingUIController.OpenWeb), "Privacy policy",
            () => c.OpenWeb(GameServices.Current.Config.PrivacyPolicyUrl)).Node.StretchTop(668, 48, Pad, Pad);
        SignInLook.QuietButton(root, nameof(SettingUIController.SignOut), "Sign out", c.SignOut)
            .Node.StretchTop(728, SignInLook.ButtonHeight, Pad, Pad);
        // This button only opens the panel; the deletion itself starts from the panel's own Delete
        // button.
        var delete = SignInLook.QuietButton(root, nameof(SettingUIController.DeleteAccountBtn), "Delete account", c.DeleteAccountBtn);
        delete.Node.StretchTop(812, SignInLook.ButtonHeight, Pad, Pad);
        // Relies on the child name "label" that SignInLook gives a button's caption; renaming it
        // there breaks this lookup.
        delete.Node.Find("label")!.Require<Label>().Color = Theme.Negative;

        c.DeleteAccountPopUp = DeletePanel(root, c);
        c.dialogSystem = DialogSystem.AddTo(root);
    }

    private static TextInput Field(Node card, string name, string caption, string hint, ContentType type, float top)
    {
        SignInLook.Text(card, name + "Caption", caption, Theme.FontSmall, Theme.TextDim, TextAlign.Left).Node.StretchTop(top, 26, 24, 24);
        var field = SignInLook.Field(card, name, hint, type);
        field.Node.StretchTop(top + 28, 56, 20, 20);
        return field;
    }

    private static Toggle Switch(Node card, string name, string caption, float top)
    {
        var toggle = card.AddToggle(name, caption);
        toggle.Node.StretchTop(top, 60, 24, 24);
        return toggle;
    }

    private static Node DeletePanel(Node root, SettingUIController c)
    {
        var panel = root.AddChild("DeleteAccountPopUp").Stretch();
        panel.AddComponent<Picture>(p => p.Color = Theme.Scrim);
        var card = SignInLook.Card(panel, "deleteCard");
        card.PlaceCentered(Width, 380);
        SignInLook.Text(card, "deleteTitle", "Delete your account?", Theme.FontMedium, Theme.Gold).Node.StretchTop(24, 40, 20, 20);
        SignInLook.Text(card, "deleteText",
            "Your points, your cash-out history and your account are deleted for good. Requests already sent stay with us until they are paid.",
            Theme.FontSmall, Theme.Text, wrap: true).Node.StretchTop(76, 170, 28, 28);
        // The two buttons share the row: each stops 6 past the card's middle on its own side,
        // which leaves a gap of 12 between them.
        SignInLook.QuietButton(card, nameof(SettingUIController.DeletePopUpClose), "Keep it", c.DeletePopUpClose)
            .Node.StretchBottom(24, SignInLook.ButtonHeight, 24, Width / 2 + 6);
        var delete = SignInLook.GoldButton(card, nameof(SettingUIController.DeleteAccount), "Delete", c.DeleteAccount);
        delete.Node.StretchBottom(24, SignInLook.ButtonHeight, Width / 2 + 6, 24);
        // Starts hidden; DeleteAccountBtn shows it, and DeletePopUpClose or a started deletion
        // hides it again.
        panel.SetActive(false);
        return panel;
    }
}
