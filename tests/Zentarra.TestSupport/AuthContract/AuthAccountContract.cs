/*
 * Holds the account tests that every auth implementation under test runs through a subclass that
 * names its TAuth. A test takes a service from ReadyServiceAsync, drives it through its public
 * calls and moves Clock where time matters. To play a restart it awaits WhenIdleAsync, then
 * CloseAsync, and asks for a new service, which finds the session file of the one before. Refusals
 * are mostly compared by both error code and message, so the wording is part of the contract.
 */
using Xunit;
using Zentarra.Platform.Auth;

namespace Zentarra.TestSupport.AuthContract;

/// <summary>E-mail and password accounts: sign-up, sign-in, lock-out, e-mail change, sign-out, deletion and the kept session.</summary>
public abstract class AuthAccountContract<TAuth> : AuthContractBase<TAuth> where TAuth : IAuthUnderTest, new()
{
    /// <summary>
    /// The trimmed, lower-case form that the service is expected to report. It must be a constant
    /// because the InlineData attributes use it.
    /// </summary>
    private const string Email = "player@example.com";

    [Fact]
    public async Task Sign_up_signs_the_new_account_in_and_it_signs_in_again_by_any_spelling_of_its_email()
    {
        var auth = await ReadyServiceAsync();

        // The outer spaces and capitals must be gone from the account's address, while the
        // password is taken as given.
        var created = await auth.CreateUserWithEmailAndPasswordAsync("  Player@Example.COM ", "secret1");

        Assert.Equal(28, created.Uid.Length);
        Assert.Equal(Email, created.Email);
        Assert.Null(created.PhoneNumber);
        // Signing up also signs in: no separate sign-in call is made before CurrentUser is
        // checked.
        Assert.Equal(created, auth.CurrentUser);
        auth.SignOut();
        Assert.Null(auth.CurrentUser);
        var signedIn = await auth.SignInWithEmailAndPasswordAsync("PLAYER@example.com", "secret1");
        Assert.Equal(created, signedIn);
        Assert.Equal(created, auth.CurrentUser);
    }

    /// <summary>
    /// The second row shows that spaces and case are removed before the check for an existing
    /// account. An empty address has its own error, apart from a malformed one such as
    /// player@example, which lacks a dot in its domain.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", "another1", AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse)]
    [InlineData(" PLAYER@EXAMPLE.COM", "another1", AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse)]
    [InlineData("player@example", "another1", AuthError.InvalidEmail, AuthMessages.InvalidEmail)]
    [InlineData("", "another1", AuthError.MissingEmail, AuthMessages.MissingEmail)]
    [InlineData("other@example.com", "short", AuthError.WeakPassword, AuthMessages.WeakPassword)]
    public async Task Sign_up_refusals_are_in_the_service_words(string email, string password, AuthError error, string message)
    {
        var auth = await ReadyServiceAsync();
        await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        // Signed out first, so that the null check at the end proves that the refused sign-up
        // signed nobody in.
        auth.SignOut();

        var e = await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAndPasswordAsync(email, password));

        Assert.Equal((error, message), (e.Error, e.Message));
        Assert.Null(auth.CurrentUser);
    }

    /// <summary>
    /// An unknown address and a wrong password are reported as different errors, and an empty
    /// password is reported as missing, not as wrong.
    /// </summary>
    [Theory]
    [InlineData("nobody@example.com", "secret1", AuthError.UserNotFound, AuthMessages.UserNotFound)]
    [InlineData(Email, "wrong11", AuthError.WrongPassword, AuthMessages.WrongPassword)]
    [InlineData(Email, "", AuthError.MissingPassword, AuthMessages.MissingPassword)]
    [InlineData("not-an-email", "secret1", AuthError.InvalidEmail, AuthMessages.InvalidEmail)]
    public async Task Sign_in_refusals_are_in_the_service_words(string email, string password, AuthError error, string message)
    {
        var auth = await ReadyServiceAsync();
        await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        auth.SignOut();

        var e = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(email, password));

        Assert.Equal((error, message), (e.Error, e.Message));
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public async Task Five_wrong_passwords_lock_the_account_even_against_the_right_one_until_the_lock_out_ends_and_the_next_is_twice_as_long()
    {
        var auth = await ReadyServiceAsync();
        await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        auth.SignOut();

        // The fifth wrong password still gets the ordinary WrongPassword answer; the lock shows
        // from the sixth attempt on.
        for (var i = 0; i < 5; i++)
            Assert.Equal(AuthError.WrongPassword, (await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "wrong11"))).Error);
        var locked = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "secret1"));
        // The clock has not moved since the fifth failure, so the message names the full 30
        // seconds.
        Assert.Equal((AuthError.TooManyRequests, AuthMessages.LockedOut(TimeSpan.FromSeconds(30))), (locked.Error, locked.Message));
        Clock.Advance(TimeSpan.FromSeconds(20));
        var later = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "secret1"));
        // 20 of the 30 seconds are over and 10 remain. The attempt refused during the lock did not
        // start it anew.
        Assert.Equal(AuthMessages.LockedOut(TimeSpan.FromSeconds(10)), later.Message);

        // 20 + 10 makes exactly 30 seconds, and at that moment the lock is already over.
        Clock.Advance(TimeSpan.FromSeconds(10));
        // The count goes on where it stopped: one more wrong password locks again, for twice as long.
        await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "wrong11"));
        var again = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "secret1"));
        // Twice the first 30 seconds. The right password is used to read the message, as it too is
        // refused while the lock lasts.
        Assert.Equal(AuthMessages.LockedOut(TimeSpan.FromSeconds(60)), again.Message);

        Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(Email, (await auth.SignInWithEmailAndPasswordAsync(Email, "secret1")).Email);
        // A sign-in clears the count: four wrong ones later it is still open.
        auth.SignOut();
        for (var i = 0; i < 4; i++)
            await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "wrong11"));
        Assert.Equal(Email, (await auth.SignInWithEmailAndPasswordAsync(Email, "secret1")).Email);
    }

    [Fact]
    public async Task The_email_changes_after_a_recent_sign_in_and_the_old_address_hears_of_it()
    {
        var auth = await ReadyServiceAsync();
        var account = await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        // Signing up makes the new account the current one, so the next line signs the first
        // account in again before its address is changed.
        await auth.CreateUserWithEmailAndPasswordAsync("taken@example.com", "secret1");
        await auth.SignInWithEmailAndPasswordAsync(Email, "secret1");

        // The spelling differs from the stored address only in its capital, so the check for a
        // taken address must ignore case.
        var taken = await Assert.ThrowsAsync<AuthException>(() => auth.UpdateEmailAsync("Taken@example.com"));
        Assert.Equal((AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse), (taken.Error, taken.Message));
        var bad = await Assert.ThrowsAsync<AuthException>(() => auth.UpdateEmailAsync("new@"));
        Assert.Equal(AuthError.InvalidEmail, bad.Error);

        var updated = await auth.UpdateEmailAsync(" New@Example.com");

        // The Uid stays the same, the new address is trimmed and put in lower case, and the phone
        // number remains null.
        Assert.Equal(new AuthAccount(account.Uid, "new@example.com", null), updated);
        Assert.Equal(updated, auth.CurrentUser);
        // The notice goes to the old address and names the new one in its body. Reading index 0
        // also shows that the two refused changes put no mail before it.
        var mail = (await MailsAsync())[0];
        Assert.Equal((Email, AuthMail.EmailChangedSubject, AuthMail.EmailChangedBody("new@example.com")), (mail.To, mail.Subject, mail.Body));
        auth.SignOut();
        // The old address no longer finds an account, while the new one opens the same Uid with
        // the unchanged password.
        Assert.Equal(AuthError.UserNotFound, (await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "secret1"))).Error);
        Assert.Equal(account.Uid, (await auth.SignInWithEmailAndPasswordAsync("new@example.com", "secret1")).Uid);
    }

    [Fact]
    public async Task An_email_change_needs_a_sign_in_within_five_minutes_and_a_restored_session_is_never_recent()
    {
        var auth = await ReadyServiceAsync();
        await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        // One second past the five-minute limit, counted from the sign-up, which is the only
        // sign-in so far.
        Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));

        var old = await Assert.ThrowsAsync<AuthException>(() => auth.UpdateEmailAsync("new@example.com"));
        Assert.Equal((AuthError.RequiresRecentLogin, AuthMessages.RequiresRecentLogin), (old.Error, old.Message));

        await WhenIdleAsync(auth);
        await CloseAsync(auth);
        var next = await ReadyServiceAsync();
        Clock.Advance(TimeSpan.FromSeconds(1));
        // Checked first so that the refusal below is known to be about recency: with nobody signed
        // in the error would be NoSignedInUser, as the end of this test shows.
        Assert.NotNull(next.CurrentUser);
        Assert.Equal(AuthError.RequiresRecentLogin, (await Assert.ThrowsAsync<AuthException>(() => next.UpdateEmailAsync("new@example.com"))).Error);

        // From here auth means the restarted service; the one it named before has been closed.
        auth = next;
        auth.SignOut();
        var none = await Assert.ThrowsAsync<AuthException>(() => auth.UpdateEmailAsync("new@example.com"));
        Assert.Equal((AuthError.NoSignedInUser, AuthMessages.NoSignedInUser), (none.Error, none.Message));
    }

    [Fact]
    public async Task The_session_is_kept_in_the_session_file_for_the_next_run_until_sign_out()
    {
        var auth = await ReadyServiceAsync();
        var account = await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        // Pending work is awaited before closing, and only then is the session file looked for.
        await WhenIdleAsync(auth);
        await CloseAsync(auth);
        Assert.True(File.Exists(SessionFile));

        var next = await ReadyServiceAsync();
        // The next run has the same account signed in without any password being entered.
        Assert.Equal(account, next.CurrentUser);

        next.SignOut();
        Assert.Null(next.CurrentUser);
        await WhenIdleAsync(next);
        await CloseAsync(next);
        // Signing out removes the file as well, so the run after that starts with nobody signed
        // in.
        Assert.False(File.Exists(SessionFile));
        Assert.Null((await ReadyServiceAsync()).CurrentUser);
    }

    [Fact]
    public async Task A_session_file_whose_session_ended_elsewhere_signs_nobody_in_and_is_removed()
    {
        var auth = await ReadyServiceAsync();
        await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");
        await WhenIdleAsync(auth);
        await CloseAsync(auth);
        // Copied while the session is still valid, so the bytes put back later are a well-formed
        // session file, not a damaged one.
        var kept = File.ReadAllBytes(SessionFile);

        var next = await ReadyServiceAsync();
        // Ends the session itself, not just this run, which is what makes the saved copy
        // worthless.
        next.SignOut();
        await WhenIdleAsync(next);
        await CloseAsync(next);
        // The old file back in place, as a copy of the data folder would hold it.
        File.WriteAllBytes(SessionFile, kept);

        var third = await ReadyServiceAsync();
        // A readable file is not enough: the service must also find that its session has ended.
        Assert.Null(third.CurrentUser);
        // The removal is checked only after the service is idle, since it need not be finished
        // when the service is ready.
        await WhenIdleAsync(third);
        Assert.False(File.Exists(SessionFile));
    }

    [Fact]
    public async Task Deletion_removes_the_account_and_its_session_and_frees_its_email()
    {
        var auth = await ReadyServiceAsync();
        var other = await auth.CreateUserWithEmailAndPasswordAsync("other@example.com", "secret1");
        // The second sign-up becomes the current user, so the deletion below hits this account and
        // leaves the other one alone.
        var account = await auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1");

        await auth.DeleteCurrentUserAsync();

        Assert.Null(auth.CurrentUser);
        var gone = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(Email, "secret1"));
        Assert.Equal((AuthError.UserNotFound, AuthMessages.UserNotFound), (gone.Error, gone.Message));
        // The deletion also signed the user out, so a second one finds nobody to delete.
        var none = await Assert.ThrowsAsync<AuthException>(() => auth.DeleteCurrentUserAsync());
        Assert.Equal(AuthError.NoSignedInUser, none.Error);
        await WhenIdleAsync(auth);
        await CloseAsync(auth);
        // Nobody is signed in after a restart either: the deleted account's session was not kept.
        Assert.Null((await ReadyServiceAsync()).CurrentUser);

        var again = await (await ReadyServiceAsync()).CreateUserWithEmailAndPasswordAsync(Email, "secret2");
        // The address can be used again, but the account is a new one with its own Uid.
        Assert.NotEqual(account.Uid, again.Uid);
        // Only the deleted account is gone.
        Assert.Equal(other.Uid, (await (await ReadyServiceAsync()).SignInWithEmailAndPasswordAsync("other@example.com", "secret1")).Uid);
    }

    [Fact]
    public async Task Calls_before_the_dependency_check_are_refused()
    {
        // NewServiceAsync is used in place of ReadyServiceAsync, so the service is handed over
        // without the check having been made.
        var auth = await NewServiceAsync();

        var e = await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAndPasswordAsync(Email, "secret1"));

        // The address and password are valid ones, so the refusal comes only from the missing
        // initialisation.
        Assert.Equal((AuthError.Unavailable, AuthMessages.NotInitialised), (e.Error, e.Message));
    }
}
