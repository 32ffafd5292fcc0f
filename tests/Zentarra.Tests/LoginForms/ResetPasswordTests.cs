/*
 * Drives the forgotten-password flow through the login forms and checks the outcome on screen, in
 * the mail outbox and with direct sign-in calls. RequestMail has a mail sent and leaves the reset
 * form open, ResetCode takes the code out of that mail's link, and SetNewPassword fills in the
 * form and submits it, so the three are called in that order. The account has to be seeded before
 * RequestMail runs. The controller that RequestMail returns gives the tests the dialogs whose
 * animators they wait on.
 */
using System.Text.RegularExpressions;
using Zentarra.Account;
using Zentarra.Local.Auth;
using Zentarra.Platform.Auth;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.LoginForms;

[Collection(GameCollection.Name)]
public class ResetPasswordTests
{
    private const string NewPassword = "fresh-den-7";
    /// <summary>
    /// Compared in full with the text of the fail dialog, so a change of one character in the
    /// wording fails the tests that use it.
    /// </summary>
    private const string InvalidCode = "The action code is invalid. This can happen if the code is malformed, expired, or has already been used.";
    private const string WeakPassword = "The given password is invalid. [ Password should be at least 6 characters ]";

    private static IReadOnlyList<OutboxMessage> Mail(GameHarness game) => game.Services.Auth.Outbox.Read(OutboxChannel.Mail);

    /// <summary>The code of the newest reset mail, taken from its link.</summary>
    private static string ResetCode(GameHarness game) =>
        Regex.Match(Mail(game)[0].Link ?? "", "oobCode=([^&]+)").Groups[1].Value;

    /// <summary>
    /// Waits for the success message to be up before tapping its button, and to be down before
    /// returning, so that callers type into the form with the dialog gone.
    /// </summary>
    private static LoginUIController RequestMail(GameHarness game, string email)
    {
        var controller = ToForms(game);
        game.Host.Type("loginEmail", email);
        game.Host.Tap("OpenresetPanel");
        game.WaitForVisible("resetPanel");
        game.Host.Tap("ResetPassword");
        game.WaitUntil(() => IsUp(controller.dialogSystem.successMessageAnimator), "the mail's success message");
        game.Host.Tap("successMessageButton");
        game.WaitUntil(() => IsDown(controller.dialogSystem.successMessageAnimator), "the message to close");
        return controller;
    }

    /// <summary>
    /// An empty code or password leaves its field untouched, which is how the theory below submits
    /// a half-filled form. The reset form must already be open.
    /// </summary>
    private static void SetNewPassword(GameHarness game, string code, string password)
    {
        if (code.Length > 0) game.Host.Type("resetToken", code);
        if (password.Length > 0) game.Host.Type("newPassword", password);
        game.Host.Tap("ConfirmPasswordReset");
    }

    [Fact]
    public void The_code_from_the_reset_mail_sets_a_new_password_and_the_player_signs_in_with_it()
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "forgetful@example.com", new Dictionary<string, object?>());
        var controller = RequestMail(game, "forgetful@example.com");

        var mail = Mail(game)[0];
        Assert.Equal("forgetful@example.com", mail.To);
        var code = ResetCode(game);
        // The form takes the code as typed text, so the code has to be readable in the body and
        // not just present in the link.
        Assert.Contains(code, mail.Body);
        SetNewPassword(game, code, NewPassword);

        // The card alone is not enough: the loading overlay must be down too before the test goes
        // on to type and tap Login.
        game.WaitUntil(() => game.Host.IsVisible("loginPanel") && IsDown(controller.dialogSystem.loadingAnimator), "the sign-in card");
        Assert.Equal("forgetful@example.com", controller.loginEmail.Text);
        Assert.Equal("", controller.loginPassword.Text);
        Assert.True(game.Host.IsVisible(LoginUIController.PasswordChanged));
        // The code is a credential while it is unused, so it must not turn up in any log line.
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Text.Contains(code, StringComparison.Ordinal));

        game.Host.Type("loginPassword", NewPassword);
        game.Host.Tap("Login");
        game.WaitForScreen("MainScene", 15);
        // The seeded password must now be refused with WrongPassword, which shows that the reset
        // replaced it.
        var old = Assert.Throws<AuthException>(() => Run(() => game.Services.Auth.SignInWithEmailAndPasswordAsync("forgetful@example.com", Password)));
        Assert.Equal(AuthError.WrongPassword, old.Error);
    }

    [Fact]
    public void A_reset_code_works_once()
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "twice.reset@example.com", new Dictionary<string, object?>());
        var controller = RequestMail(game, "twice.reset@example.com");
        var code = ResetCode(game);
        SetNewPassword(game, code, NewPassword);
        game.WaitUntil(() => game.Host.IsVisible("loginPanel") && IsDown(controller.dialogSystem.loadingAnimator), "the sign-in card");

        game.Host.Tap("OpenresetPanel");
        // The second attempt uses a different password, so that the sign-in at the end can tell
        // which of the two resets took effect.
        SetNewPassword(game, code, "another-den-8");

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the refusal");
        Assert.Equal(InvalidCode, FailText(game));
        // Needs no assert: Run lets the AuthException of a refused sign-in through, which would
        // fail the test.
        Run(() => game.Services.Auth.SignInWithEmailAndPasswordAsync("twice.reset@example.com", NewPassword));
    }

    [Theory]
    // code ("mail": the real one), new password, message
    [InlineData("", NewPassword, LoginUIController.ResetFormIncomplete)]
    [InlineData("mail", "", LoginUIController.ResetFormIncomplete)]
    [InlineData("not-a-code", NewPassword, InvalidCode)]
    [InlineData("mail", "abc", WeakPassword)]
    public void An_incomplete_or_refused_reset_says_why_and_keeps_the_old_password(string code, string password, string message)
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "careful@example.com", new Dictionary<string, object?>());
        var controller = RequestMail(game, "careful@example.com");

        // The real code exists only once the mail is sent, so the rows name it by the marker
        // "mail". The last row thus submits a valid code with "abc", three characters where six
        // are required, and is refused for the password alone.
        SetNewPassword(game, code == "mail" ? ResetCode(game) : code, password);

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the message");
        Assert.Equal(message, FailText(game));
        Assert.Equal("Login", game.App.CurrentScreen);
        Run(() => game.Services.Auth.SignInWithEmailAndPasswordAsync("careful@example.com", Password));
    }

    [Fact]
    public void An_empty_address_asks_for_no_mail()
    {
        using var game = new GameHarness().Launch();
        var controller = ToForms(game);
        game.Host.Tap("OpenresetPanel");

        game.Host.Tap("ResetPassword");
        // There is no event to wait for when nothing should happen, so the test runs 30 steps to
        // give an unwanted mail or message the chance to appear.
        game.Host.Step(30);

        Assert.Empty(Mail(game));
        Assert.True(IsDown(controller.dialogSystem.successMessageAnimator));
        Assert.True(controller.resetPassword.IsFocused);
    }
}
