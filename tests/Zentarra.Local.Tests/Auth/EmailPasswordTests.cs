/*
 * Exercises LocalAuthService for email accounts: sign-up, sign-in, lock-out, sessions,
 * notifications, email change and deletion. xUnit builds a new instance of the class for each
 * test, so each has its own fixture with one data folder, clock and outbox. A service refuses
 * calls until its dependency check has passed, which ReadyService takes care of. Disposing one
 * service and making another over the same folder plays the part of a restart. Tests move the
 * service's time by advancing the fixture's clock, and handlers bound to a QueueContext run only
 * while the test pumps it.
 */
using Zentarra.Local.Auth;
using Zentarra.Platform.Auth;

namespace Zentarra.Local.Tests.Auth;

public sealed class EmailPasswordTests : IAsyncLifetime
{
    private readonly AuthFixture _f = new();

    public Task InitializeAsync() => Task.CompletedTask;
    /// <summary>
    /// The interface wants a Task and the fixture gives a ValueTask, hence AsTask. The fixture
    /// disposes its services before it removes their folder.
    /// </summary>
    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    [Fact]
    public async Task Register_creates_a_signed_in_account_that_can_sign_in_again()
    {
        var auth = await _f.ReadyService();

        var created = await auth.CreateUserWithEmailAndPasswordAsync("  Player@Example.COM ", "secret1");

        Assert.Equal(28, created.Uid.Length);
        Assert.Equal("player@example.com", created.Email);
        Assert.Null(created.PhoneNumber);
        Assert.Equal(created, auth.CurrentUser);

        // Signing out first means the CurrentUser checked below can only come from the new
        // sign-in.
        auth.SignOut();
        var signedIn = await auth.SignInWithEmailAndPasswordAsync("PLAYER@example.com", "secret1");
        Assert.Equal(created.Uid, signedIn.Uid);
        Assert.Equal(created.Uid, auth.CurrentUser?.Uid);
    }

    /// <summary>
    /// The same address as it stands, in capitals, and with spaces and a tab around it; all three
    /// must meet the stored account after normalizing.
    /// </summary>
    [Theory]
    [InlineData("player@example.com")]
    [InlineData("PLAYER@EXAMPLE.COM")]
    [InlineData("  player@example.com\t")]
    public async Task A_second_account_with_the_same_email_is_refused_in_the_service_words(string again)
    {
        var auth = await _f.ReadyService();
        await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");

        var e = await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAndPasswordAsync(again, "another1"));

        Assert.Equal(AuthError.EmailAlreadyInUse, e.Error);
        Assert.Equal("The email address is already in use by another account.", e.Message);
    }

    /// <summary>
    /// The rows lack an @, a domain, a local part or a dot in the domain, or have an inner space, a
    /// second @ or a domain that starts with a hyphen. Outer spaces are trimmed, but an inner one
    /// is an error.
    /// </summary>
    [Theory]
    [InlineData("plainaddress")]
    [InlineData("player@")]
    [InlineData("@example.com")]
    [InlineData("player@example")]
    [InlineData("pla yer@example.com")]
    [InlineData("player@@example.com")]
    [InlineData("player@-example.com")]
    public async Task Badly_formatted_emails_are_refused_for_sign_up_sign_in_and_reset(string email)
    {
        var auth = await _f.ReadyService();

        // Kept as delegates so that each call starts inside ThrowsAsync. No account exists here,
        // so the format must be checked before the lookup, or sign-in would report an unknown user
        // instead.
        foreach (var call in new Func<Task>[]
                 {
                     () => auth.CreateUserWithEmailAndPasswordAsync(email, "secret1"),
                     () => auth.SignInWithEmailAndPasswordAsync(email, "secret1"),
                     () => auth.SendPasswordResetEmailAsync(email),
                 })
        {
            var e = await Assert.ThrowsAsync<AuthException>(call);
            Assert.Equal("The email address is badly formatted.", e.Message);
        }
    }

    /// <summary>
    /// An empty password has an error of its own. "12345" is one character short of the limit, and
    /// the next test covers six.
    /// </summary>
    [Theory]
    [InlineData("", AuthError.MissingPassword)]
    [InlineData("a", AuthError.WeakPassword)]
    [InlineData("12345", AuthError.WeakPassword)]
    public async Task Passwords_under_six_characters_are_refused(string password, AuthError expected)
    {
        var auth = await _f.ReadyService();

        var e = await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAndPasswordAsync("player@example.com", password));

        Assert.Equal(expected, e.Error);
        if (expected == AuthError.WeakPassword)
            Assert.Equal("The given password is invalid. [ Password should be at least 6 characters ]", e.Message);
        // A refused sign-up must leave neither a signed-in user nor an account on disk.
        Assert.Null(auth.CurrentUser);
        Assert.Empty(new LocalAuthDirectory(_f.Dir.Path).ListAccounts());
    }

    [Fact]
    public async Task Six_characters_is_long_enough()
    {
        var auth = await _f.ReadyService();
        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "123456");
        Assert.NotNull(account);
    }

    [Fact]
    public async Task Wrong_password_and_unknown_user_give_the_service_messages()
    {
        var auth = await _f.ReadyService();
        await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        // Signed out first, so the null check at the end proves that neither failed attempt signed
        // anyone in.
        auth.SignOut();

        var wrong = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret2"));
        Assert.Equal(AuthError.WrongPassword, wrong.Error);
        Assert.Equal("The password is invalid or the user does not have a password.", wrong.Message);

        // The password is the right one for the existing account, so only the address can cause
        // this failure.
        var unknown = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("nobody@example.com", "secret1"));
        Assert.Equal(AuthError.UserNotFound, unknown.Error);
        Assert.Equal("There is no user record corresponding to this identifier. The user may have been deleted.", unknown.Message);

        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public async Task Calls_before_the_dependency_check_fail_as_unavailable()
    {
        // Not ReadyService, which would run the dependency check that this test needs to be
        // missing.
        var auth = _f.NewService();

        var e = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1"));

        Assert.Equal(AuthError.Unavailable, e.Error);
        // The early call must not spoil the service; its check can still pass afterwards.
        Assert.True((await auth.CheckAndFixDependenciesAsync()).IsAvailable);
    }

    [Fact]
    public async Task A_damaged_accounts_file_makes_the_dependency_check_report_unavailable_with_its_name()
    {
        // Put in place before the check runs, so the check meets a file under the database's name
        // that is not a database.
        await File.WriteAllTextAsync(Path.Combine(_f.Dir.Path, "auth.db"), "this is not a database, just text that fills a page or so. " + new string('x', 4096));
        var auth = _f.NewService();

        var status = await auth.CheckAndFixDependenciesAsync();

        Assert.False(status.IsAvailable);
        Assert.Contains("auth.db", status.Reason);
        // After a failed check, calls fail just as they do before any check.
        var e = await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1"));
        Assert.Equal(AuthError.Unavailable, e.Error);

        // Once the file is dealt with, the next check succeeds.
        File.Delete(Path.Combine(_f.Dir.Path, "auth.db"));
        // The same service instance checks again, so a failed result must not be kept for good.
        Assert.True((await auth.CheckAndFixDependenciesAsync()).IsAvailable);
        Assert.NotNull(await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1"));
    }

    [Fact]
    public async Task Repeated_wrong_passwords_lock_the_account_for_a_growing_time_on_the_clock()
    {
        var auth = await _f.ReadyService();
        await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        auth.SignOut();

        // All five attempts still report a wrong password. The fifth sets the lock, which shows
        // only on the next call.
        for (var i = 0; i < 5; i++)
        {
            var wrong = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", "nope-" + i));
            Assert.Equal(AuthError.WrongPassword, wrong.Error);
        }

        // Locked: even the right password is refused, with how long to wait.
        var locked = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1"));
        Assert.Equal(AuthError.TooManyRequests, locked.Error);
        Assert.Contains("30 seconds", locked.Message);

        // One second past the 30-second lock. The failure count is still kept, so a single wrong
        // password now locks again, this time for 60 seconds, instead of allowing five more tries.
        _f.Clock.Advance(TimeSpan.FromSeconds(31));
        await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", "still-wrong"));
        var longer = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1"));
        Assert.Equal(AuthError.TooManyRequests, longer.Error);
        Assert.Contains("60 seconds", longer.Message);

        // The lock-out outlives a restart of the service.
        await auth.DisposeAsync();
        var again = await _f.ReadyService();
        // The clock has not moved since the lock was set, so the refusal must come from a lock
        // kept in the data folder.
        await Assert.ThrowsAsync<AuthException>(() => again.SignInWithEmailAndPasswordAsync("player@example.com", "secret1"));

        // 61 seconds clear the 60-second lock, and the right password works again.
        _f.Clock.Advance(TimeSpan.FromSeconds(61));
        var account = await again.SignInWithEmailAndPasswordAsync("player@example.com", "secret1");
        Assert.Equal(account, again.CurrentUser);

        // A success starts the count afresh.
        again.SignOut();
        // Four failures are one short of the five that lock. Had the old count survived the
        // successful sign-in, the first of them would have locked the account.
        for (var i = 0; i < 4; i++)
            await Assert.ThrowsAsync<AuthException>(() => again.SignInWithEmailAndPasswordAsync("player@example.com", "nope"));
        Assert.NotNull(await again.SignInWithEmailAndPasswordAsync("player@example.com", "secret1"));
    }

    [Fact]
    public async Task A_session_keeps_the_player_signed_in_across_restarts_until_sign_out()
    {
        var first = await _f.ReadyService();
        var account = await first.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        // Disposing is not signing out, so the session stays on disk for the next service to
        // restore.
        await first.DisposeAsync();

        var second = await _f.ReadyService();
        Assert.Equal(account.Uid, second.CurrentUser?.Uid);
        Assert.Equal("player@example.com", second.CurrentUser?.Email);

        var sessionFile = Path.Combine(_f.Dir.Path, LocalAuthService.SessionFileName);
        var token = await File.ReadAllTextAsync(sessionFile);
        Assert.DoesNotContain("secret1", token);
        // The file must be open to its owner alone, with no group or other bits. Unix file modes
        // cannot be read on Windows, so the check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));

        second.SignOut();
        Assert.Null(second.CurrentUser);
        // SignOut returns without a task to await, so this waits for whatever work it left running
        // before the restart.
        await second.WhenIdleAsync();
        await second.DisposeAsync();

        var third = await _f.ReadyService();
        Assert.Null(third.CurrentUser);
    }

    [Fact]
    public async Task A_copied_session_file_stops_working_once_its_session_is_signed_out()
    {
        var first = await _f.ReadyService();
        await first.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        var sessionFile = Path.Combine(_f.Dir.Path, LocalAuthService.SessionFileName);
        var copy = await File.ReadAllTextAsync(sessionFile);
        first.SignOut();
        // Nothing waits for idle here, so disposal itself has to finish the sign-out; otherwise
        // the copied session would still be live.
        await first.DisposeAsync();

        // The file is again just as it was while signed in, so only a record of the session kept
        // outside it can cause the refusal.
        await File.WriteAllTextAsync(sessionFile, copy);
        var second = await _f.ReadyService();

        Assert.Null(second.CurrentUser);
        // A refused session file is removed, not left to be tried again at the next start.
        Assert.False(File.Exists(sessionFile));
    }

    [Fact]
    public async Task State_notifications_reach_each_subscriber_on_its_own_context()
    {
        var first = await _f.ReadyService();
        var account = await first.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        await first.DisposeAsync();

        var auth = await _f.ReadyService();
        var main = new QueueContext();
        var seen = new List<(string? Uid, bool OnMain)>();
        // Subscribing inside Enter makes this context current at that moment, and later
        // notifications are posted to it. None arrives until the test pumps.
        main.Enter(() => auth.StateChanged += (sender, _) =>
        {
            Assert.Same(auth, sender);
            // CurrentUser is read at delivery, not when the change happened. Each step is
            // therefore pumped before the next change, or two notifications could both show the
            // later state.
            seen.Add((auth.CurrentUser?.Uid, SynchronizationContext.Current == main));
        });

        // The first notification tells the current state: signed in from the earlier run.
        Assert.True(main.PumpUntil(() => seen.Count == 1));
        Assert.Equal(account.Uid, seen[0].Uid);

        auth.SignOut();
        Assert.True(main.PumpUntil(() => seen.Count == 2));
        Assert.Null(seen[1].Uid);

        await auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1");
        Assert.True(main.PumpUntil(() => seen.Count == 3));
        Assert.Equal(account.Uid, seen[2].Uid);

        // Signing in again as the same account is no change of state.
        await auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1");
        // Lets any notification be posted before the pump looks for one. The pump then returns
        // false only because its 0.3 seconds run out.
        await auth.WhenIdleAsync();
        Assert.False(main.PumpUntil(() => seen.Count > 3, seconds: 0.3));

        Assert.All(seen, s => Assert.True(s.OnMain));
    }

    [Fact]
    public async Task Unsubscribed_handlers_hear_nothing_more()
    {
        var auth = await _f.ReadyService();
        var main = new QueueContext();
        var calls = 0;
        EventHandler handler = (_, _) => calls++;
        main.Enter(() => auth.StateChanged += handler);
        // Subscribing alone brings one notification. It must be used up first, so that any later
        // call shows as a count above 1.
        Assert.True(main.PumpUntil(() => calls == 1));
        // Removal needs the same delegate that was added, hence the variable, and it works outside
        // the context that was current when subscribing.
        auth.StateChanged -= handler;

        await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        auth.SignOut();
        await auth.WhenIdleAsync();

        Assert.False(main.PumpUntil(() => calls > 1, seconds: 0.3));
    }

    [Fact]
    public async Task Email_change_needs_a_recent_sign_in_and_a_free_address()
    {
        var auth = await _f.ReadyService();
        await auth.CreateUserWithEmailAndPasswordAsync("other@example.com", "secret1");
        auth.SignOut();
        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");

        // The sign-in is still fresh here, so the refusal can only be about the address, which
        // matches the other account despite its capitals.
        var taken = await Assert.ThrowsAsync<AuthException>(() => auth.UpdateEmailAsync("Other@Example.com"));
        Assert.Equal(AuthError.EmailAlreadyInUse, taken.Error);

        // Six minutes are enough to make the sign-in too old for an email change.
        _f.Clock.Advance(TimeSpan.FromMinutes(6));
        var stale = await Assert.ThrowsAsync<AuthException>(() => auth.UpdateEmailAsync("new@example.com"));
        Assert.Equal(AuthError.RequiresRecentLogin, stale.Error);

        // Signing in again as the same account renews the sign-in time, though it is no change of
        // state.
        await auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1");
        var changed = await auth.UpdateEmailAsync("New@Example.com");

        Assert.Equal(account.Uid, changed.Uid);
        Assert.Equal("new@example.com", changed.Email);
        Assert.Equal("new@example.com", auth.CurrentUser?.Email);
        auth.SignOut();
        await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1"));
        Assert.Equal(account.Uid, (await auth.SignInWithEmailAndPasswordAsync("new@example.com", "secret1")).Uid);

        // Exactly one mail: the two refused changes sent none. It goes to the old address, so its
        // owner learns of the change, and names the new one.
        var notice = Assert.Single(_f.Outbox.Read(OutboxChannel.Mail));
        Assert.Equal("player@example.com", notice.To);
        Assert.Contains("new@example.com", notice.Body);
    }

    [Fact]
    public async Task A_restored_session_is_not_recent_enough_for_an_email_change()
    {
        var first = await _f.ReadyService();
        await first.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        await first.DisposeAsync();
        // The clock stands still, so it is the restoring of the session, not its age, that makes
        // the sign-in count as not recent.
        var auth = await _f.ReadyService();

        var e = await Assert.ThrowsAsync<AuthException>(() => auth.UpdateEmailAsync("new@example.com"));

        Assert.Equal(AuthError.RequiresRecentLogin, e.Error);
    }

    [Fact]
    public async Task Deleting_takes_the_account_of_the_moment_even_when_sign_out_follows_at_once()
    {
        var auth = await _f.ReadyService();
        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");

        // Left unawaited so that the sign-out comes right behind it. The deletion must fix on its
        // account when called; if it looked up the current user later, it would find none and
        // fail.
        var deleting = auth.DeleteCurrentUserAsync();
        auth.SignOut();
        await deleting;

        Assert.Null(auth.CurrentUser);
        // Read through a separate directory object over the same folder, so this shows what is on
        // disk and not what the service remembers.
        Assert.Null(new LocalAuthDirectory(_f.Dir.Path).FindByUid(account.Uid));
        var gone = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1"));
        Assert.Equal(AuthError.UserNotFound, gone.Error);
        // The address is free again.
        Assert.NotNull(await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1"));

        auth.SignOut();
        var none = await Assert.ThrowsAsync<AuthException>(() => auth.DeleteCurrentUserAsync());
        Assert.Equal(AuthError.NoSignedInUser, none.Error);
    }

    [Fact]
    public async Task Sign_out_called_while_a_sign_in_is_in_flight_ends_signed_out()
    {
        var auth = await _f.ReadyService();
        await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        auth.SignOut();

        // Calls take effect in the order they were made. The sign-in still completes without an
        // error, but the later sign-out decides the final state.
        var signingIn = auth.SignInWithEmailAndPasswordAsync("player@example.com", "secret1");
        auth.SignOut();
        await signingIn;
        // The session file can only be checked once the sign-out's own work has ended.
        await auth.WhenIdleAsync();

        Assert.Null(auth.CurrentUser);
        Assert.False(File.Exists(Path.Combine(_f.Dir.Path, LocalAuthService.SessionFileName)));
    }

    [Fact]
    public async Task Accounts_are_listed_and_found_for_the_operators()
    {
        var auth = await _f.ReadyService();
        var a = await auth.CreateUserWithEmailAndPasswordAsync("a@example.com", "secret1");
        // Gives the accounts different creation times. The clock then stays put, so it still
        // equals the second account's CreatedAt below.
        _f.Clock.Advance(TimeSpan.FromMinutes(1));
        var b = await auth.CreateUserWithEmailAndPasswordAsync("b@example.com", "secret1");
        var directory = new LocalAuthDirectory(_f.Dir.Path);

        var all = directory.ListAccounts();

        Assert.Equal([a.Uid, b.Uid], all.Select(x => x.Uid));
        Assert.Equal(_f.Clock.UtcNow, all[1].CreatedAt);
        Assert.Equal(b.Uid, directory.FindByEmail(" B@EXAMPLE.com ")?.Uid);
        Assert.Equal("a@example.com", directory.FindByUid(a.Uid)?.Email);
        Assert.Null(directory.FindByEmail("c@example.com"));
        // A folder that does not exist gives an empty list and no exception.
        Assert.Empty(new LocalAuthDirectory(Path.Combine(_f.Dir.Path, "elsewhere")).ListAccounts());
    }

    [Fact]
    public async Task Hashes_made_with_fewer_iterations_are_upgraded_at_the_next_sign_in()
    {
        // Builds new options instead of changing the ones passed in, so of the fixture's settings
        // only the log is carried over. The account is hashed with 10 iterations.
        var weak = await _f.ReadyService(o => new LocalAuthOptions { PasswordHashIterations = 10, Log = o.Log });
        await weak.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        await weak.DisposeAsync();

        var strong = await _f.ReadyService();
        // The new service restores the earlier session, so it is signed out to start the password
        // sign-in from a clean state. A rehash needs the plain password, which is at hand only
        // during a sign-in.
        strong.SignOut();
        await strong.SignInWithEmailAndPasswordAsync("player@example.com", "secret1");
        // Looks into the stored account itself, where the count must have risen from 10 to 1,000.
        // The database is opened read-only, as the service is still running.
        using (var db = AuthDatabase.Open(_f.Dir.Path, readOnly: true))
            Assert.Equal(AuthFixture.TestIterations, db.AccountByEmail("player@example.com")!.Iterations);
        strong.SignOut();
        // Still the same password after the upgrade.
        Assert.NotNull(await strong.SignInWithEmailAndPasswordAsync("player@example.com", "secret1"));
        // Without this, an upgrade that left the account open to any password would pass.
        await Assert.ThrowsAsync<AuthException>(() => strong.SignInWithEmailAndPasswordAsync("player@example.com", "secret2"));
    }

    [Fact]
    public void The_product_default_work_factor_is_at_least_600000()
    {
        // The tests run with far lower counts, so the default is checked here on its own, without
        // hashing anything.
        Assert.True(new LocalAuthOptions().PasswordHashIterations >= 600_000);
    }
}
