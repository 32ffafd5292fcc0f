/*
 * Checks that passwords, tokens and codes stay out of the log and the account database, and that
 * the outbox stores and lists its messages correctly. The first test runs one long flow of
 * sign-up, failed sign-in, reset and phone link, collects the secrets it meets, then searches the
 * log lines and the raw database bytes for them. The outbox tests skip the auth service and write
 * messages with times set by hand.
 */
using Zentarra.Local.Auth;
using Zentarra.Platform.Auth;

namespace Zentarra.Local.Tests.Auth;

public sealed class SecretsAndOutboxTests : IAsyncLifetime
{
    private readonly AuthFixture _f = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    [Fact]
    public async Task No_password_token_or_code_reaches_the_log_or_the_accounts_file()
    {
        // Both values are distinctive, so a match in the search cannot come from ordinary log
        // text.
        const string password = "Pa55word-Unique";
        const string newPassword = "N3wPassword-Unique";
        var auth = await _f.ReadyService();
        await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", password);
        auth.SignOut();
        // The failed attempt puts the error path under the search too. The wrong password contains
        // the right one, so logging it would also be caught.
        await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player@example.com", password + "x"));
        await auth.SignInWithEmailAndPasswordAsync("player@example.com", password);

        await auth.SendPasswordResetEmailAsync("player@example.com");
        var resetMail = Assert.Single(_f.Outbox.Read(OutboxChannel.Mail));
        var resetToken = resetMail.Link![LocalAuthService.ResetLinkPrefix.Length..];
        await auth.ConfirmPasswordResetAsync(resetToken, newPassword);

        var sent = new TaskCompletionSource<(string Id, ResendToken Token)>(TaskCreationOptions.RunContinuationsAsynchronously);
        auth.VerifyPhoneNumber(new PhoneVerificationRequest("+905551234567", 1000),
            new PhoneVerificationCallbacks { CodeSent = (id, t) => sent.TrySetResult((id, t)) });
        var (verificationId, resend) = await sent.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var code = _f.Outbox.Read(OutboxChannel.Sms).Single().Body[..6];
        await auth.LinkWithCredentialAsync(auth.GetPhoneCredential(verificationId, code));
        // The service is left to finish and then disposed before the log and the database are
        // searched, so late writes are covered as well.
        await auth.WhenIdleAsync();
        var session = await File.ReadAllTextAsync(Path.Combine(_f.Dir.Path, LocalAuthService.SessionFileName));
        await auth.DisposeAsync();

        var log = string.Join("\n", _f.LogLines);
        // A search for secrets passes trivially on an empty log, so these two asserts first prove
        // that logging took place.
        Assert.NotEmpty(_f.LogLines);
        Assert.Contains("signed in", log);
        var secrets = new[] { password, newPassword, resetToken, verificationId, resend.Value, session };
        foreach (var secret in secrets) Assert.DoesNotContain(secret, log);
        // For the SMS code alone, lines that mention the outbox are exempt; the other secrets are
        // barred from all log lines.
        Assert.DoesNotContain(code, string.Join("\n", _f.LogLines.Where(l => !l.Contains("outbox", StringComparison.Ordinal))));

        var accountsFile = await ReadAllSqliteFiles();
        // The verification id is the key of its request and is handed to the game; everything else stays a digest.
        foreach (var secret in secrets.Where(s => s != verificationId)) Assert.All(accountsFile, bytes => Assert.False(Contains(bytes, System.Text.Encoding.UTF8.GetBytes(secret)), "a secret is stored in the clear"));
        // The masked text keeps a credential harmless if it is printed by accident. The service is
        // already disposed here, so GetPhoneCredential must still work then.
        Assert.Equal("PhoneCredential(****)", auth.GetPhoneCredential(verificationId, code).ToString());
        Assert.Equal("ResendToken(****)", resend.ToString());
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    private async Task<List<byte[]>> ReadAllSqliteFiles()
    {
        // The wildcard also takes in side files that SQLite may keep next to the database, such as
        // its write-ahead log, where recent rows can sit.
        var files = Directory.GetFiles(_f.Dir.Path, "auth.db*");
        var result = new List<byte[]>();
        foreach (var f in files) result.Add(await File.ReadAllBytesAsync(f));
        return result;
    }

    [Fact]
    public void The_outbox_lists_newest_first_by_channel_and_reports_unreadable_files()
    {
        var outbox = _f.Outbox;
        var t0 = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        outbox.Write(OutboxChannel.Mail, "a@example.com", "first", "body", null, t0);
        outbox.Write(OutboxChannel.Sms, "+15550001111", "", "second", null, t0.AddMinutes(1));
        outbox.Write(OutboxChannel.Mail, "b@example.com", "third", "body", "zentarra://x", t0.AddMinutes(2));
        // A damaged file must come back as an entry with Error set, neither throwing nor hiding
        // the good messages. The order is checked on the readable ones only.
        File.WriteAllText(Path.Combine(outbox.FolderOf(OutboxChannel.Mail), "broken.json"), "{ not json");

        var all = outbox.Read();
        var readable = all.Where(m => m.Error is null).ToList();

        Assert.Equal(["third", "", "first"], readable.Select(m => m.Subject));
        Assert.Equal("zentarra://x", readable[0].Link);
        var broken = Assert.Single(all, m => m.Error is not null);
        Assert.Contains("broken.json", broken.Error);
        Assert.Equal(["second"], outbox.Read(OutboxChannel.Sms).Select(m => m.Body));
        Assert.Single(outbox.Read(limit: 1));
        // A folder that does not exist reads as an empty outbox.
        Assert.Empty(new Outbox(Path.Combine(_f.Dir.Path, "none")).Read());
    }

    [Fact]
    public void Two_messages_in_the_same_millisecond_get_their_own_files()
    {
        var outbox = _f.Outbox;
        var now = DateTimeOffset.UnixEpoch;
        // Channel, recipient and time are all equal, so a file name made from these alone would
        // let the second message overwrite the first.
        var a = outbox.Write(OutboxChannel.Sms, "+15550001111", "", "one", null, now);
        var b = outbox.Write(OutboxChannel.Sms, "+15550001111", "", "two", null, now);

        Assert.NotEqual(a.FilePath, b.FilePath);
        Assert.Equal(2, outbox.Read(OutboxChannel.Sms).Count);
    }
}
