/*
 * Runs the two steps of a password reset on the fields that ResetCard builds. RequestMail asks the
 * gateway to send the code, and Confirm later sends that code with the new password to the auth
 * service. On success the player is returned to the sign-in card with the address filled in; a
 * failure keeps the reset card open with its text.
 */
using Zentarra.Cloud;

namespace Zentarra.Account;

/// <summary>The password reset of the login screen: the mail with the code, then the code with the new password.</summary>
internal sealed class PasswordResetForm
{
    private readonly LoginUIController _c;

    public PasswordResetForm(LoginUIController controller) => _c = controller;

    public void RequestMail()
    {
        _c.fb ??= FirebaseController.instance;
        if (_c.fb == null)
        {
            _c.App.Log.Error("The password-reset mail cannot be requested: no gateway.");
            return;
        }
        if (_c.resetPassword.Text.Length == 0) _c.resetPassword.Focus();
        _c.fb.SendPasswordResetEmail(_c.resetPassword.Text);
    }

    public async Task Confirm()
    {
        // Spaces around a pasted code are dropped, but the password is taken exactly as typed,
        // since spaces may belong to it.
        var token = _c.resetToken.Text.Trim();
        var password = _c.newPassword.Text;
        if (token.Length == 0 || password.Length == 0)
        {
            _c.Fail(LoginUIController.ResetFormIncomplete, reset: false);
            return;
        }
        _c.dialogSystem.ShowLoading();
        try
        {
            await _c.Services.Auth.ConfirmPasswordResetAsync(token, password);
            // The screen can close while the service is answering; its controls must not be
            // touched after that.
            if (_c.Closed) return;
            _c.App.Log.Info("The password was changed with a reset code.");
            _c.dialogSystem.ResetAnimationStates();
            _c.resetToken.Text = "";
            _c.newPassword.Text = "";
            // Carries the address over so that only the new password is left to type; an empty
            // reset field leaves the sign-in address as it was.
            if (_c.resetPassword.Text.Length > 0) _c.loginEmail.Text = _c.resetPassword.Text;
            _c.loginPassword.Text = "";
            _c.resetPanel.SetActive(false);
            _c.loginPanel.SetActive(true);
            ResetCard.ShowLoginNotice(_c.loginPanel, LoginUIController.PasswordChanged);
        }
        catch (Exception e)
        {
            if (_c.Closed) return;
            _c.App.Log.Warn("Setting the new password failed: " + AuthRepository.Innermost(e).Message);
            _c.Fail(AuthRepository.Innermost(e).Message);
        }
    }
}
