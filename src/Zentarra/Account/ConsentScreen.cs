/*
 * Builds the node tree of the first screen: a backdrop with fox, title and tagline, and a consent
 * card with two buttons. The buttons call a UserConsentUIController, which Build creates first and
 * gives its references to last. The card is left inactive, so finishing Build does not by itself
 * show the consent question.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Games.Dialogs;
using Zentarra.Ui;

namespace Zentarra.Account;

/// <summary>The first thing a new player sees: the fox, the name, and a short word about privacy.</summary>
public sealed class ConsentScreen : IScreen
{
    public string Name => ZentarraGame.FirstScreen;

    public void Build(Node root, App app)
    {
        SignInLook.Sky(root);
        SignInLook.Fox(root, "fox", 230).PlaceAnchored(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, 70, 230, 230);
        SignInLook.Text(root, "title", "Zentarra", Theme.FontLarge + 8, Theme.Gold).Node.StretchTop(305, 64);
        // The title runs from 305 to 305 + 64 = 369, so the tagline at 372 just clears it; move
        // both together.
        SignInLook.Text(root, "tagline", "Spin, play and collect rewards", Theme.FontMedium, Theme.TextDim).Node.StretchTop(372, 36);

        var panel = SignInLook.Card(root, "consentPanel");
        panel.StretchBottom(40, 470, 32, 32);
        SignInLook.Text(panel, "consentTitle", "Your privacy matters", Theme.FontMedium + 6, Theme.Text).Node.StretchTop(28, 44, 28, 28);
        SignInLook.Text(panel, "consentText",
            "To keep your account, points and cash-outs safe, Zentarra stores your e-mail, your device and your game progress. "
            + "We use them only to run the game.",
            Theme.FontSmall + 2, Theme.TextDim, wrap: true).Node.StretchTop(84, 170, 32, 32);

        // Sits on its own node under the root, outside the panel, so hiding the panel does not
        // take the controller with it.
        var controller = root.AddChild("consent").AddComponent<UserConsentUIController>();
        // The node name comes from the method name through nameof, so renaming AcceptPolicy also
        // renames the button's node.
        SignInLook.GoldButton(panel, nameof(UserConsentUIController.AcceptPolicy), "Accept and continue", controller.AcceptPolicy)
            .Node.StretchBottom(112, SignInLook.ButtonHeight, 32, 32);
        SignInLook.QuietButton(panel, nameof(UserConsentUIController.ShowMoreInfo), "More information", controller.ShowMoreInfo)
            .Node.StretchBottom(28, SignInLook.ButtonHeight, 32, 32);
        panel.SetActive(false);

        var dialogs = DialogSystem.AddTo(root, withWarning: false);
        controller.consentPanel = panel;
        controller.dialogSystem = dialogs;
    }
}
