/*
 * Checks the password reset from the mail request to the sign-in that follows. Tests create an
 * account where they need one, ask for a reset mail, cut the code out of its link and confirm a
 * new password with it. They pin down that a code works once, is replaced by a newer mail and ends
 * after an hour on the test's own clock, and that refused requests send nothing.
 */
using Xunit;
using Zentarra.Platform.Auth;

namespace Zentarra.TestSupport.AuthContract;

/// <summary>The password reset: a mail with a single-use code, then the new password with it.</summary>
public abstract class AuthResetContract<TAuth> : AuthContractBase<TAuth> where TAuth : IAuthUnderTest, new()
{
    /// <summary>
    /// Kept trimmed and in lower case, the form in which the service is expected to address its
    /// mail.
    /// </summary>
    private const string Email = "player@example.com";

    [Fact]
    public async Task A_reset_mail_holds_a_code_that_sets_a_new_password_once()
    {
        var auth = await ReadyServiceAsync();
        var account = await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        auth.SignOut();

        // The leading space and capital P must not matter: the account is still found and the mail
        // goes to the plain address.
        await auth.SendPasswordResetEmailAsync(" Player@example.com");

        // Exactly one mail also shows that creating the account wrote none.
        var mail = Assert.Single(await MailsAsync());
        var code = ResetTokenOf(mail);
        Assert.Equal((Email, AuthMail.ResetSubject, AuthMail.ResetBody(Email, code, TimeSpan.FromHours(1))), (mail.To, mail.Subject, mail.Body));
        // A refused weak password must not spend the code, since the same code succeeds in the
        // next step.
        var weak = await Assert.ThrowsAsync<AuthException>(() => auth.ConfirmPasswordResetAsync(code, "short"));
        Assert.Equal(AuthError.WeakPassword, weak.Error);

        // The whole link works as well as the code alone.
        await auth.ConfirmPasswordResetAsync(mail.Link!, "newsecret1");

        Assert.Equal(AuthError.WrongPassword, (await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "secret1"))).Error);
        Assert.Equal(account.Uid, (await auth.SignInWithEmailAndPasswordAsync(Email, "newsecret1")).Uid);
        // The link was used before and the bare code is tried now, so both forms must spend the
        // same code.
        var used = await Assert.ThrowsAsync<AuthException>(() => auth.ConfirmPasswordResetAsync(code, "third123"));
        Assert.Equal((AuthError.InvalidResetToken, AuthMessages.InvalidResetToken), (used.Error, used.Message));
    }

    [Fact]
    public async Task A_reset_code_expires_after_an_hour_and_a_newer_mail_replaces_it()
    {
        var auth = await ReadyServiceAsync();
        await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        auth.SignOut();
        await auth.SendPasswordResetEmailAsync(Email);
        // The newest mail comes first, so the same index gives the second code after the next
        // request.
        var first = ResetTokenOf((await MailsAsync())[0]);
        await auth.SendPasswordResetEmailAsync(Email);
        var second = ResetTokenOf((await MailsAsync())[0]);
        Assert.NotEqual(first, second);

        // Tried before the clock moves, so the refusal comes from the newer mail and not from age.
        Assert.Equal(AuthError.InvalidResetToken, (await Assert.ThrowsAsync<AuthException>(() => auth.ConfirmPasswordResetAsync(first, "newsecret1"))).Error);
        // Exactly one hour is already too late.
        Clock.Advance(TimeSpan.FromHours(1));
        var expired = await Assert.ThrowsAsync<AuthException>(() => auth.ConfirmPasswordResetAsync(second, "newsecret1"));
        Assert.Equal((AuthError.CodeExpired, AuthMessages.ResetTokenExpired), (expired.Error, expired.Message));
        // The old password still works, so neither refused reset changed it.
        Assert.Equal(Email, (await auth.SignInWithEmailAndPasswordAsync(Email, "secret1")).Email);
    }

    /// <summary>
    /// The first address is well formed but has no account; the second is malformed and gets its
    /// own error.
    /// </summary>
    [Theory]
    [InlineData("nobody@example.com", AuthError.UserNotFound, AuthMessages.UserNotFound)]
    [InlineData("nobody@", AuthError.InvalidEmail, AuthMessages.InvalidEmail)]
    public async Task A_reset_mail_for_no_account_is_refused_and_nothing_is_sent(string email, AuthError error, string message)
    {
        var auth = await ReadyServiceAsync();

        var e = await Assert.ThrowsAsync<AuthException>(() => auth.SendPasswordResetEmailAsync(email));

        Assert.Equal((error, message), (e.Error, e.Message));
        Assert.Empty(await MailsAsync());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-code-anyone-was-sent")]
    public async Task A_code_nobody_was_sent_is_refused(string code)
    {
        var auth = await ReadyServiceAsync();

        // The password is one that other resets accept, so the refusal rests on the code; an empty
        // code gets the same error as an unknown one.
        var e = await Assert.ThrowsAsync<AuthException>(() => auth.ConfirmPasswordResetAsync(code, "newsecret1"));

        Assert.Equal((AuthError.InvalidResetToken, AuthMessages.InvalidResetToken), (e.Error, e.Message));
    }
}
