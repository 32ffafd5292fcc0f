/*
 * Drives phone verification as a game would: VerifyPhoneNumber reports through callbacks, the code
 * is read from the SMS outbox, and id and code together form a credential for linking or signing
 * in. Request turns the callbacks into tasks, and CodeSent builds on it for tests that expect an
 * SMS. Each test begins with a signed-in account that has no phone number. Code age and hourly
 * limits follow the fixture's clock and the auto-retrieval wait follows its Delay, while the
 * ten-second limits run in real time and only stop a test from hanging.
 */
using Zentarra.Local.Auth;
using Zentarra.Platform.Auth;

namespace Zentarra.Local.Tests.Auth;

public sealed class PhoneVerificationTests : IAsyncLifetime
{
    private const string Phone = "+905551234567";
    private readonly AuthFixture _f = new();
    private LocalAuthService _auth = null!;
    private AuthAccount _account = null!;

    /// <summary>
    /// The account stays signed in, because linking attaches the number to the current user. It is
    /// kept so that tests can compare its Uid later.
    /// </summary>
    public async Task InitializeAsync()
    {
        _auth = await _f.ReadyService();
        _account = await _auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
    }

    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    /// <summary>
    /// One task for each callback a test may wait on. TrySetResult keeps the first result and
    /// ignores repeats, and the asynchronous continuations keep test code from running inside the
    /// service's own callback.
    /// </summary>
    private sealed class Outcome
    {
        public readonly TaskCompletionSource<(string Id, ResendToken Token)> Sent = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<string> Failed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<string> TimedOut = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Starts a request and returns at once; the caller awaits the task it expects.
    /// VerificationCompleted throws, since the code here can only come from the user typing it.
    /// </summary>
    private Outcome Request(string phone, ResendToken? token = null, int timeoutMs = 120_000)
    {
        var o = new Outcome();
        _auth.VerifyPhoneNumber(new PhoneVerificationRequest(phone, timeoutMs, token), new PhoneVerificationCallbacks
        {
            CodeSent = (id, t) => o.Sent.TrySetResult((id, t)),
            VerificationFailed = m => o.Failed.TrySetResult(m),
            CodeAutoRetrievalTimeOut = id => o.TimedOut.TrySetResult(id),
            VerificationCompleted = _ => throw new InvalidOperationException("a desktop cannot read the SMS itself"),
        });
        return o;
    }

    /// <summary>
    /// Waits for success or failure, whichever is first, so a refused request fails the test at
    /// once with the service's own message instead of running into the time limit. If neither
    /// arrives, WaitAsync throws a TimeoutException.
    /// </summary>
    private async Task<(string Id, ResendToken Token)> CodeSent(string phone = Phone, ResendToken? token = null)
    {
        var o = Request(phone, token);
        var first = await Task.WhenAny(o.Sent.Task, o.Failed.Task).WaitAsync(TimeSpan.FromSeconds(10));
        // Result is read only once the task is completed, so building the message cannot block.
        Assert.True(first == o.Sent.Task, o.Failed.Task.IsCompleted ? o.Failed.Task.Result : "no code sent");
        return await o.Sent.Task;
    }

    /// <summary>
    /// Read lists newest first, so First gives the latest SMS to that number; the code is the first
    /// six characters of its body. Pass the number as the outbox stores it, without spaces or
    /// dashes. A test that needs an earlier code must read it before asking for a new one.
    /// </summary>
    private string LatestCode(string phone = Phone)
    {
        var sms = _f.Outbox.Read(OutboxChannel.Sms).First(m => m.To == phone);
        var code = sms.Body[..6];
        Assert.True(code.All(char.IsAsciiDigit), sms.Body);
        return code;
    }

    /// <summary>
    /// Gives six digits that surely differ from the real code: "000000", or "000001" when the real
    /// one is "000000". The shape stays valid, so a refusal is about the value.
    /// </summary>
    private static string Wrong(string code) => code == "000000" ? "000001" : "000000";

    [Fact]
    public async Task The_right_code_links_the_number_to_the_signed_in_account()
    {
        var (id, token) = await CodeSent();
        Assert.NotEmpty(id);
        Assert.NotEmpty(token.Value);

        var credential = _auth.GetPhoneCredential(id, LatestCode());
        Assert.True(credential.IsValid());
        var linked = await _auth.LinkWithCredentialAsync(credential);

        Assert.Equal(_account.Uid, linked.Uid);
        Assert.Equal(Phone, linked.PhoneNumber);
        Assert.Equal(Phone, _auth.CurrentUser?.PhoneNumber);
        // A second directory object opened on the same folder sees the number, so the link reached
        // the disk and not just the service's memory.
        Assert.Equal(Phone, new LocalAuthDirectory(_f.Dir.Path).FindByUid(_account.Uid)?.PhoneNumber);

        // A code works once.
        var again = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(credential));
        // A spent code reports CodeExpired, the same error as one that is too old, and not
        // InvalidVerificationCode.
        Assert.Equal(AuthError.CodeExpired, again.Error);
    }

    [Fact]
    public async Task A_wrong_code_is_refused_and_the_right_one_still_works()
    {
        var (id, _) = await CodeSent();
        var code = LatestCode();

        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id, Wrong(code))));
        Assert.Equal(AuthError.InvalidVerificationCode, e.Error);
        Assert.Null(_auth.CurrentUser?.PhoneNumber);

        // The same id and code succeed after one wrong try, so a failed attempt must not use up
        // the request.
        Assert.Equal(Phone, (await _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id, code))).PhoneNumber);
    }

    [Fact]
    public async Task A_code_expires_five_minutes_after_it_was_sent()
    {
        var (id, _) = await CodeSent();
        var code = LatestCode();

        // Exactly five minutes, not a second more: a code is already dead at the limit, so it is
        // good only while its age is below five minutes.
        _f.Clock.Advance(TimeSpan.FromMinutes(5));
        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id, code)));

        Assert.Equal(AuthError.CodeExpired, e.Error);
        Assert.Equal("The SMS code has expired. Please re-send the verification code to try again.", e.Message);
    }

    [Fact]
    public async Task After_five_wrong_codes_even_the_right_one_is_refused()
    {
        var (id, _) = await CodeSent();
        var code = LatestCode();
        // All five wrong tries still answer InvalidVerificationCode. The block shows from the
        // sixth try on, whatever code it carries.
        for (var i = 0; i < 5; i++)
        {
            var wrong = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id, Wrong(code))));
            Assert.Equal(AuthError.InvalidVerificationCode, wrong.Error);
        }

        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id, code)));

        Assert.Equal(AuthError.TooManyRequests, e.Error);
    }

    [Fact]
    public async Task Resending_with_the_token_sends_a_new_code_and_retires_the_old_one()
    {
        var (oldId, token) = await CodeSent();
        // Read now, because after the resend LatestCode would return the new code.
        var oldCode = LatestCode();
        _f.Clock.Advance(TimeSpan.FromSeconds(61));

        var (newId, _) = await CodeSent(token: token);
        var newCode = LatestCode();

        Assert.NotEqual(oldId, newId);
        Assert.Equal(2, _f.Outbox.Read(OutboxChannel.Sms).Count);
        var old = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(oldId, oldCode)));
        // The retired id is still recognised: it answers CodeExpired, where an id that was never
        // issued answers InvalidVerificationId.
        Assert.Equal(AuthError.CodeExpired, old.Error);
        Assert.NotNull(await _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(newId, newCode)));
    }

    [Fact]
    public async Task A_repeated_request_right_away_keeps_the_pending_code_and_sends_no_second_sms()
    {
        var (firstId, _) = await CodeSent();
        // The clock has not moved and no token is passed, so the service answers with the pending
        // request. CodeSent still fires, with the same id.
        var (secondId, _) = await CodeSent();

        Assert.Equal(firstId, secondId);
        Assert.Single(_f.Outbox.Read(OutboxChannel.Sms));
    }

    [Fact]
    public async Task A_resend_token_of_another_request_is_refused()
    {
        var (_, token) = await CodeSent("+905550000001");

        var o = Request("+905550000002", token);

        // The refusal arrives through the VerificationFailed callback; VerifyPhoneNumber itself
        // does not throw for it.
        var failed = await o.Failed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("resend token", failed);
    }

    [Fact]
    public async Task Codes_per_number_are_limited_per_hour()
    {
        (string Id, ResendToken Token)? last = null;
        // The first round has no token and each later one passes the token of the round before.
        // Codes go out at minutes 0, 1, 2, 3 and 4, so the request after the loop is the sixth, at
        // minute 5 of the same hour.
        for (var i = 0; i < 5; i++)
        {
            last = await CodeSent(token: last?.Token);
            _f.Clock.Advance(TimeSpan.FromMinutes(1));
        }

        var o = Request(Phone, last!.Value.Token);
        Assert.Equal("We have blocked all requests from this device due to unusual activity. Try again later.",
            await o.Failed.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        // The clock now stands at minute 65. Even the fifth code, sent at minute 4, is 61 minutes
        // old, so none counts against the limit, and the last token still works.
        _f.Clock.Advance(TimeSpan.FromHours(1));
        await CodeSent(token: last.Value.Token);
    }

    /// <summary>
    /// The cases are a number without the plus sign, a zero right after it, letters, and no text.
    /// They share one error, and no SMS may be written.
    /// </summary>
    [Theory]
    [InlineData("5551234567")]
    [InlineData("+0551234567")]
    [InlineData("+90abc")]
    [InlineData("")]
    public async Task A_malformed_number_fails_the_request(string phone)
    {
        var o = Request(phone);

        var failed = await o.Failed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("The format of the phone number provided is incorrect.", failed);
        Assert.Empty(_f.Outbox.Read(OutboxChannel.Sms));
    }

    [Fact]
    public async Task Spaces_and_dashes_in_the_number_are_ignored()
    {
        // "+90 555-123 45 67" must be reduced to "+905551234567" before the SMS is addressed.
        await CodeSent("+90 555-123 45 67");
        Assert.Equal(Phone, _f.Outbox.Read(OutboxChannel.Sms).Single().To);
    }

    [Theory]
    [InlineData("", "123456", AuthError.InvalidVerificationId)]
    [InlineData("unknown-id", "123456", AuthError.InvalidVerificationId)]
    public async Task Credentials_of_unknown_verifications_are_refused(string id, string code, AuthError expected)
    {
        // Building the credential does not look up the id; an unknown one shows only when the
        // credential is used. The code is well formed, so the id alone causes the refusal.
        var credential = _auth.GetPhoneCredential(id, code);

        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(credential));

        Assert.Equal(expected, e.Error);
    }

    /// <summary>
    /// IsValid judges shape alone: "id" was never issued and still passes. The id must not be null
    /// or empty, and the code needs six digits once the spaces around it are trimmed.
    /// </summary>
    [Theory]
    [InlineData("", "123456", false)]
    [InlineData(null, "123456", false)]
    [InlineData("id", "", false)]
    [InlineData("id", "12345", false)]
    [InlineData("id", "12a456", false)]
    [InlineData("id", " 123456 ", true)]
    public void A_credential_is_valid_when_it_has_an_id_and_six_digits(string? id, string code, bool valid)
    {
        Assert.Equal(valid, _auth.GetPhoneCredential(id, code).IsValid());
    }

    [Fact]
    public async Task The_auto_retrieval_time_out_arrives_after_the_requested_wait()
    {
        var o = Request(Phone, timeoutMs: 999_999);
        var (id, _) = await o.Sent.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The wait may be registered a little after CodeSent fires, so the test polls for it.
        // Calling ReleaseAll too early would find nothing to release.
        await WaitFor(() => _f.Delay.Pending.Count == 1);
        // The 999,999 ms asked for exceed the maximum, so the service must wait for its own limit
        // instead.
        Assert.Equal(TimeSpan.FromMilliseconds(_auth.MaxAutoVerifyTimeoutMs), _f.Delay.Pending[0]);
        Assert.False(o.TimedOut.Task.IsCompleted);

        _f.Delay.ReleaseAll();
        Assert.Equal(id, await o.TimedOut.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_number_linked_to_one_account_cannot_be_linked_to_another()
    {
        var (id, _) = await CodeSent();
        await _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id, LatestCode()));
        _auth.SignOut();
        await _auth.CreateUserWithEmailAndPasswordAsync("second@example.com", "secret1");
        // A later time on the second SMS makes it the newest, so LatestCode picks the right one of
        // two messages to the same number.
        _f.Clock.Advance(TimeSpan.FromMinutes(1));

        var (id2, _) = await CodeSent();
        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id2, LatestCode())));

        Assert.Equal(AuthError.CredentialAlreadyInUse, e.Error);
        Assert.Equal("This credential is already associated with a different user account.", e.Message);
    }

    [Fact]
    public async Task Linking_needs_a_signed_in_account()
    {
        // The code is requested while still signed in and is valid, so the missing account is the
        // only thing left to refuse.
        var (id, _) = await CodeSent();
        _auth.SignOut();

        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id, LatestCode())));

        Assert.Equal(AuthError.NoSignedInUser, e.Error);
    }

    [Fact]
    public async Task Signing_in_with_a_phone_code_finds_the_linked_account_or_makes_one()
    {
        var (id, _) = await CodeSent();
        await _auth.LinkWithCredentialAsync(_auth.GetPhoneCredential(id, LatestCode()));
        _auth.SignOut();
        _f.Clock.Advance(TimeSpan.FromMinutes(1));

        // Nobody is signed in at this point: a code can be requested without an account, and the
        // linked number leads back to the first one.
        var (id2, _) = await CodeSent();
        var same = await _auth.SignInWithCredentialAsync(_auth.GetPhoneCredential(id2, LatestCode()));
        Assert.Equal(_account.Uid, same.Uid);
        Assert.Equal(_account.Uid, _auth.CurrentUser?.Uid);

        _auth.SignOut();
        // No account holds this number, so signing in creates one that has a phone number and no
        // email.
        var (id3, _) = await CodeSent("+15550001111");
        var fresh = await _auth.SignInWithCredentialAsync(_auth.GetPhoneCredential(id3, LatestCode("+15550001111")));
        Assert.NotEqual(_account.Uid, fresh.Uid);
        Assert.Null(fresh.Email);
        Assert.Equal("+15550001111", fresh.PhoneNumber);
    }

    [Fact]
    public async Task A_code_typed_after_a_restart_still_matches_its_request()
    {
        var (id, _) = await CodeSent();
        var code = LatestCode();
        await _auth.DisposeAsync();

        // The new service shares only the folder with the old one. Both the pending request and
        // the signed-in session must come back from disk, since linking needs the two of them.
        var restarted = await _f.ReadyService();
        var linked = await restarted.LinkWithCredentialAsync(restarted.GetPhoneCredential(id, code));

        Assert.Equal(Phone, linked.PhoneNumber);
    }

    /// <summary>
    /// Checks up to 500 times with 20 ms between, about ten seconds of real time. The last assert
    /// tests the condition again, so running out of tries fails the test.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++) await Task.Delay(20);
        Assert.True(condition());
    }
}
