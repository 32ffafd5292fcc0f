/*
 * Walks the password reset of LocalAuthService from request to sign-in: a request puts a mail in
 * the outbox, the test cuts the token out of the mail's link, and confirming with that token
 * decides which password signs in afterwards. Each test starts with one account, signed out, whose
 * password is "old-secret". The fixture's clock is moved by hand, so expiry and mail order do not
 * depend on real time. The last test also swaps the session file on disk to play two devices in
 * one folder.
 */
using Zentarra.Local.Auth;
using Zentarra.Platform.Auth;

namespace Zentarra.Local.Tests.Auth;

public sealed class PasswordResetTests : IAsyncLifetime
{
    private readonly AuthFixture _f = new();
    private LocalAuthService _auth = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits this first. Signing out at
    /// the end means a later sign-in proves the password and not a leftover session.
    /// </summary>
    public async Task InitializeAsync()
    {
        _auth = await _f.ReadyService();
        await _auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "old-secret");
        _auth.SignOut();
    }

    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    /// <summary>
    /// The prefix is checked before the slice, because the slice only counts characters and would
    /// cut a wrong token out of a link of another shape.
    /// </summary>
    private static string TokenOf(OutboxMessage mail)
    {
        Assert.NotNull(mail.Link);
        Assert.StartsWith(LocalAuthService.ResetLinkPrefix, mail.Link);
        return mail.Link![LocalAuthService.ResetLinkPrefix.Length..];
    }

    [Fact]
    public async Task A_reset_mail_lands_in_the_outbox_and_its_token_sets_a_new_password_once()
    {
        await _auth.SendPasswordResetEmailAsync(" Player@Example.com");

        var mail = Assert.Single(_f.Outbox.Read(OutboxChannel.Mail));
        Assert.Equal("player@example.com", mail.To);
        Assert.Equal(_f.Clock.UtcNow, mail.CreatedAt);
        var token = TokenOf(mail);
        Assert.Contains(token, mail.Body);

        await _auth.ConfirmPasswordResetAsync(token, "new-secret");

        await Assert.ThrowsAsync<AuthException>(() => _auth.SignInWithEmailAndPasswordAsync("player@example.com", "old-secret"));
        Assert.NotNull(await _auth.SignInWithEmailAndPasswordAsync("player@example.com", "new-secret"));

        // "third-secret" is long enough to be accepted, so the refusal can only come from the
        // spent token.
        var reused = await Assert.ThrowsAsync<AuthException>(() => _auth.ConfirmPasswordResetAsync(token, "third-secret"));
        Assert.Equal(AuthError.InvalidResetToken, reused.Error);
    }

    [Fact]
    public async Task The_whole_link_can_be_pasted_instead_of_the_code()
    {
        await _auth.SendPasswordResetEmailAsync("player@example.com");
        var mail = Assert.Single(_f.Outbox.Read(OutboxChannel.Mail));

        // The padding and the newline imitate a careless paste; confirming has to trim the text
        // and take the token out of the link itself.
        await _auth.ConfirmPasswordResetAsync("  " + mail.Link + "\n", "new-secret");

        Assert.NotNull(await _auth.SignInWithEmailAndPasswordAsync("player@example.com", "new-secret"));
    }

    [Fact]
    public async Task A_token_expires_after_an_hour_on_the_clock()
    {
        await _auth.SendPasswordResetEmailAsync("player@example.com");
        var token = TokenOf(Assert.Single(_f.Outbox.Read(OutboxChannel.Mail)));

        // One minute past the hour, so the result does not hinge on whether 60 minutes exactly
        // still counts.
        _f.Clock.Advance(TimeSpan.FromMinutes(61));
        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.ConfirmPasswordResetAsync(token, "new-secret"));

        Assert.Equal(AuthError.CodeExpired, e.Error);
        Assert.NotNull(await _auth.SignInWithEmailAndPasswordAsync("player@example.com", "old-secret"));
    }

    [Fact]
    public async Task A_newer_reset_mail_replaces_the_older_token()
    {
        await _auth.SendPasswordResetEmailAsync("player@example.com");
        // The second apart gives the mails different times. Read lists newest first, so mails[0]
        // is surely the later one.
        _f.Clock.Advance(TimeSpan.FromSeconds(1));
        await _auth.SendPasswordResetEmailAsync("player@example.com");
        var mails = _f.Outbox.Read(OutboxChannel.Mail);
        Assert.Equal(2, mails.Count);
        var (newer, older) = (TokenOf(mails[0]), TokenOf(mails[1]));

        // The older token goes first, while the newer is still unused: it must fail because it was
        // replaced, and its failure must not spend the newer one.
        await Assert.ThrowsAsync<AuthException>(() => _auth.ConfirmPasswordResetAsync(older, "new-secret"));
        await _auth.ConfirmPasswordResetAsync(newer, "new-secret");
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    [InlineData("zentarra://reset-password?oobCode=")]
    public async Task Unknown_tokens_are_refused(string token)
    {
        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.ConfirmPasswordResetAsync(token, "new-secret"));
        Assert.Equal(AuthError.InvalidResetToken, e.Error);
    }

    [Fact]
    public async Task A_short_new_password_is_refused_and_the_token_still_works()
    {
        await _auth.SendPasswordResetEmailAsync("player@example.com");
        var token = TokenOf(Assert.Single(_f.Outbox.Read(OutboxChannel.Mail)));

        // Five characters are refused and six pass below, which puts the minimum at six. The
        // password has to be checked before the token is spent, or the second confirm would fail.
        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.ConfirmPasswordResetAsync(token, "12345"));
        Assert.Equal(AuthError.WeakPassword, e.Error);

        await _auth.ConfirmPasswordResetAsync(token, "123456");
    }

    [Fact]
    public async Task A_reset_for_an_unknown_address_writes_no_mail()
    {
        var e = await Assert.ThrowsAsync<AuthException>(() => _auth.SendPasswordResetEmailAsync("nobody@example.com"));

        Assert.Equal(AuthError.UserNotFound, e.Error);
        // Read without a channel covers mail and SMS alike, so this also shows that creating the
        // account in the setup wrote nothing.
        Assert.Empty(_f.Outbox.Read());
    }

    [Fact]
    public async Task A_reset_ends_the_sessions_of_other_devices_but_keeps_its_own()
    {
        var sessionFile = Path.Combine(_f.Dir.Path, LocalAuthService.SessionFileName);
        await _auth.SignInWithEmailAndPasswordAsync("player@example.com", "old-secret");
        // This copy of the session file plays the other device. It is taken before the reset and
        // put back after it.
        var otherDeviceSession = await File.ReadAllTextAsync(sessionFile);
        await _auth.DisposeAsync();
        File.Delete(sessionFile);

        var here = await _f.ReadyService();
        await here.SignInWithEmailAndPasswordAsync("player@example.com", "old-secret");
        await here.SendPasswordResetEmailAsync("player@example.com");
        await here.ConfirmPasswordResetAsync(TokenOf(Assert.Single(_f.Outbox.Read(OutboxChannel.Mail))), "new-secret");
        await here.DisposeAsync();

        // A new service on the same folder picks up the session that "here" left on disk, so a
        // user here means the reset spared the session that made it.
        var restarted = await _f.ReadyService();
        Assert.NotNull(restarted.CurrentUser);
        await restarted.DisposeAsync();

        // The older session returns to disk unchanged; the service must reject it at start because
        // the password was reset since.
        await File.WriteAllTextAsync(sessionFile, otherDeviceSession);
        var other = await _f.ReadyService();
        Assert.Null(other.CurrentUser);
    }
}
