/*
 * Lays out both halves of the password reset on one card and connects them to the controller,
 * which stores the fields that PasswordResetForm reads. Build runs once and leaves the card
 * hidden. Open swaps it with the sign-in card, and the link at the bottom swaps them back. After a
 * successful change PasswordResetForm makes that swap itself and calls ShowLoginNotice.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;
using static Zentarra.Account.LoginScreen;

namespace Zentarra.Account;

/// <summary>The login screen's password-reset card: the mail with the code, then the code with the new password.</summary>
internal static class ResetCard
{
    public static void Build(Node scene, LoginUIController controller)
    {
        var card = SignInLook.Card(scene, "resetPanel");
        card.StretchTop(0, 652, CardInset, CardInset);
        SignInLook.Text(card, "resetTitle", "Reset your password", Theme.FontMedium + 6, Theme.Text).Node.StretchTop(24, 44, Inner, Inner);
        SignInLook.Text(card, "resetSubtitle", "We will e-mail you a reset code.", Theme.FontSmall, Theme.TextDim).Node.StretchTop(68, 30, Inner, Inner);
        // Separate from the sign-in address; Open fills it from there only when it is still empty.
        controller.resetPassword = SignInLook.Field(card, "resetPassword", "E-mail of your account", ContentType.EmailAddress);
        controller.resetPassword.Node.StretchTop(112, SignInLook.FieldHeight, Inner, Inner);
        SignInLook.GoldButton(card, nameof(LoginUIController.ResetPassword), "Send reset mail", controller.ResetPassword)
            .Node.StretchTop(190, SignInLook.ButtonHeight, Inner, Inner);

        // Separates asking for the mail, above, from using its code, below; both stay usable, so a
        // player who already has a code can skip the first half.
        Divider(card, 286);
        SignInLook.Text(card, "resetCodeHint", "Got the mail? Paste its code here.", Theme.FontSmall, Theme.TextDim).Node.StretchTop(300, 30, Inner, Inner);
        controller.resetToken = SignInLook.Field(card, "resetToken", "Reset code from the mail", ContentType.Standard, 512);
        controller.resetToken.Node.StretchTop(340, SignInLook.FieldHeight, Inner, Inner);
        controller.newPassword = SignInLook.Field(card, "newPassword", "New password (6 or more)", ContentType.Password, 128);
        controller.newPassword.Node.StretchTop(418, SignInLook.FieldHeight, Inner, Inner);
        SignInLook.GoldButton(card, nameof(LoginUIController.ConfirmPasswordReset), "Set new password", controller.ConfirmPasswordReset)
            .Node.StretchTop(498, SignInLook.ButtonHeight, Inner, Inner);
        // Only the visibility changes here, so text typed into the reset fields is still there
        // when the card is opened again.
        SignInLook.LinkButton(card, "OpenloginPanel", "Back to sign in", () =>
        {
            card.SetActive(false);
            controller.loginPanel.SetActive(true);
        }).Node.StretchTop(576, RowHeight, Inner, Inner);

        // Stored before Open or a finished reset can use it; hiding it leaves the sign-in card as
        // the one to start with.
        controller.resetPanel = card;
        card.SetActive(false);
    }

    public static void Open(LoginUIController controller)
    {
        // The address typed for signing in is most likely the one to reset.
        if (controller.resetPassword.Text.Length == 0 && controller.loginEmail.Text.Length > 0)
            controller.resetPassword.Text = controller.loginEmail.Text;
        // Both cards share the scene, so one is switched off as the other is switched on.
        controller.loginPanel.SetActive(false);
        controller.resetPanel.SetActive(true);
    }

    /// <summary>Puts a short notice in place of the sign-in card's subtitle (after a password change).</summary>
    internal static void ShowLoginNotice(Node loginPanel, string text)
    {
        // Finds the subtitle by its node name, so renaming "loginSubtitle" where the sign-in card
        // is built would stop the notice from appearing, without an error.
        var subtitle = loginPanel.FindChild("loginSubtitle")?.GetComponent<Label>();
        if (subtitle == null) return;
        subtitle.Text = text;
        // The positive color sets the notice apart from the usual subtitle.
        subtitle.Color = Theme.Positive;
    }

    /// <summary>
    /// Draws a line one unit high at the given distance from the card's top. Its strength follows
    /// the opacity passed to the painter: at 0.5 the line is drawn with 0.6 * 0.5 = 0.3.
    /// </summary>
    private static void Divider(Node card, float top) =>
        card.AddChild("divider").StretchTop(top, 1, Inner, Inner).AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
            list.Rect(r, Theme.CardEdge.WithAlpha(0.6f * a)));
}
