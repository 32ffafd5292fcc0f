/*
 * Checks how an accounts service handles phone numbers proved by SMS: signing in, linking, and
 * refusing codes or requests. A test takes a ready service from the base class, requests a code
 * through its callbacks, reads the six digits from the newest SMS in the outbox, and hands them
 * back with the verification id as a credential. Time stands still until a test advances the
 * clock, so expiry and request limits are checked at exact moments without waiting.
 */
using Xunit;
using Zentarra.Platform.Auth;

namespace Zentarra.TestSupport.AuthContract;

/// <summary>Phone numbers by SMS code: codes in the outbox, sign-in and linking with a typed code, their limits.</summary>
public abstract class AuthPhoneContract<TAuth> : AuthContractBase<TAuth> where TAuth : IAuthUnderTest, new()
{
    private const string Phone = "+905551234567";

    [Fact]
    public async Task A_code_lands_in_the_outbox_and_signs_in_the_number_s_account_creating_it_once()
    {
        var auth = await ReadyServiceAsync();
        var (id, code) = await CodeForAsync(auth, Phone);
        // The outbox lists the newest first, so index 0 is the SMS just sent.
        var sms = (await SmsAsync())[0];
        Assert.Equal((Phone, AuthMail.SmsSubject, AuthMail.SmsBody(code, TimeSpan.FromMinutes(5))), (sms.To, sms.Subject, sms.Body));

        var account = await auth.SignInWithCredentialAsync(auth.GetPhoneCredential(id, code));

        Assert.Equal(Phone, account.PhoneNumber);
        Assert.Null(account.Email);
        Assert.Equal(account, auth.CurrentUser);
        // A used code is reported as expired, not as wrong, although the clock has not moved.
        var again = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithCredentialAsync(auth.GetPhoneCredential(id, code)));
        Assert.Equal((AuthError.CodeExpired, AuthMessages.CodeExpired), (again.Error, again.Message));

        auth.SignOut();
        // A repeat request right after the first can return the earlier verification, so a minute
        // passes before a new code is asked for.
        Clock.Advance(TimeSpan.FromMinutes(1));
        var (id2, code2) = await CodeForAsync(auth, Phone);
        // The same Uid shows that the second sign-in found the number's account instead of
        // creating another.
        Assert.Equal(account.Uid, (await auth.SignInWithCredentialAsync(auth.GetPhoneCredential(id2, code2))).Uid);
    }

    [Fact]
    public async Task A_code_links_the_number_to_the_signed_in_account_unless_another_account_has_it()
    {
        var auth = await ReadyServiceAsync();
        // Gives this number an account of its own first, so that linking it to the email account
        // later has something to collide with.
        var phoneAccount = await SignInByPhoneAsync(auth, "+905559999999");
        auth.SignOut();
        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");

        var (id, code) = await CodeForAsync(auth, Phone);
        var linked = await auth.LinkWithCredentialAsync(auth.GetPhoneCredential(id, code));

        Assert.Equal(new AuthAccount(account.Uid, "player@example.com", Phone), linked);
        Assert.Equal(linked, auth.CurrentUser);
        // This number's last code was requested at the current clock time, so without the minute
        // the request could count as a repeat.
        Clock.Advance(TimeSpan.FromMinutes(1));
        var (takenId, takenCode) = await CodeForAsync(auth, "+905559999999");
        var taken = await Assert.ThrowsAsync<AuthException>(() => auth.LinkWithCredentialAsync(auth.GetPhoneCredential(takenId, takenCode)));
        Assert.Equal((AuthError.CredentialAlreadyInUse, AuthMessages.CredentialAlreadyInUse), (taken.Error, taken.Message));
        Assert.NotEqual(phoneAccount.Uid, account.Uid);
        auth.SignOut();
        // With nobody signed in the answer is NoSignedInUser, whatever the refused link did to
        // this code.
        var none = await Assert.ThrowsAsync<AuthException>(() => auth.LinkWithCredentialAsync(auth.GetPhoneCredential(takenId, takenCode)));
        Assert.Equal(AuthError.NoSignedInUser, none.Error);
    }

    [Fact]
    public async Task Wrong_codes_are_counted_and_the_fifth_spends_the_code()
    {
        var auth = await ReadyServiceAsync();
        var (id, code) = await CodeForAsync(auth, Phone);
        // The guess must differ from the real code: if that is 000000 the test tries 000001,
        // otherwise 000000.
        var wrong = code == "000000" ? "000001" : "000000";

        // All five wrong tries, the fifth included, get the ordinary wrong-code error; the limit
        // shows only on the sixth try, which fails even with the right code.
        for (var i = 0; i < 5; i++)
        {
            var e = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithCredentialAsync(auth.GetPhoneCredential(id, wrong)));
            Assert.Equal((AuthError.InvalidVerificationCode, AuthMessages.InvalidVerificationCode), (e.Error, e.Message));
        }
        var spent = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithCredentialAsync(auth.GetPhoneCredential(id, code)));
        Assert.Equal((AuthError.TooManyRequests, AuthMessages.TooManyCodeAttempts), (spent.Error, spent.Message));
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public async Task A_code_expires_after_five_minutes_and_an_unknown_verification_is_refused()
    {
        var auth = await ReadyServiceAsync();
        var (id, code) = await CodeForAsync(auth, Phone);
        // Lands exactly on the limit: a code aged five minutes to the tick is already expired.
        Clock.Advance(TimeSpan.FromMinutes(5));

        var expired = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithCredentialAsync(auth.GetPhoneCredential(id, code)));
        Assert.Equal((AuthError.CodeExpired, AuthMessages.CodeExpired), (expired.Error, expired.Message));
        var unknown = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithCredentialAsync(auth.GetPhoneCredential("no-such-verification", code)));
        Assert.Equal((AuthError.InvalidVerificationId, AuthMessages.InvalidVerificationId), (unknown.Error, unknown.Message));
        // A null verification id gets the same error as an unknown one, not an argument exception.
        var empty = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithCredentialAsync(auth.GetPhoneCredential(null, code)));
        Assert.Equal(AuthError.InvalidVerificationId, empty.Error);
    }

    [Fact]
    public async Task A_repeat_right_after_keeps_the_code_and_the_hourly_limit_refuses_the_sixth_new_one()
    {
        var auth = await ReadyServiceAsync();
        var (first, _, _) = await RequestCodeAsync(auth, Phone);
        // The repeat's resend token is the one that now counts.
        var (repeat, resend, _) = await RequestCodeAsync(auth, Phone);
        Assert.Equal(first, repeat);
        // The repeat returned the same id and wrote no second SMS.
        Assert.Single(await SmsAsync());

        // A resend token asks for a new code at once.
        var (resent, _, failure) = await RequestCodeAsync(auth, Phone, resend);
        Assert.True(resent is not null, failure);
        Assert.NotEqual(first, resent);
        for (var i = 0; i < 3; i++)
        {
            // The minute makes this request count as a new one; without it or a resend token, the
            // earlier verification would come back.
            Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Null((await RequestCodeAsync(auth, Phone)).Failure);
        }
        // One first code, one resend and three timed requests make five; the silent repeat does
        // not count.
        Assert.Equal(5, (await SmsAsync()).Count);
        Clock.Advance(TimeSpan.FromMinutes(1));
        // Only four minutes have passed since the first code, so all five still fall within the
        // hour and the sixth is refused.
        Assert.Equal(AuthMessages.TooManySmsRequests, (await RequestCodeAsync(auth, Phone)).Failure);
        Assert.Equal(5, (await SmsAsync()).Count);
    }

    [Theory]
    [InlineData("12345")]
    [InlineData("not a number")]
    [InlineData("")]
    public async Task A_number_that_is_no_phone_number_fails_in_the_service_words(string phone)
    {
        var auth = await ReadyServiceAsync();

        // The refusal arrives through the VerificationFailed callback, which the helper returns as
        // text, so nothing is thrown here.
        var (id, _, failure) = await RequestCodeAsync(auth, phone);

        Assert.Null(id);
        Assert.Equal(AuthMessages.InvalidPhoneNumber, failure);
        Assert.Empty(await SmsAsync());
    }

    /// <summary>
    /// Requests a fresh code and signs in with it, which spends the code; advance the clock before
    /// asking for another for the same number.
    /// </summary>
    private async Task<AuthAccount> SignInByPhoneAsync(IAuthService auth, string phone)
    {
        var (id, code) = await CodeForAsync(auth, phone);
        return await auth.SignInWithCredentialAsync(auth.GetPhoneCredential(id, code));
    }
}
