/*
 * Resets a forgotten password in two steps linked only through the database. SendMail stores the
 * digest of a random token with an expiry time and writes the token itself to the outbox; Confirm
 * digests the pasted code to find that row again. Confirm makes all its checks before its first
 * write, so a refused call leaves both the token and the password as they were.
 */
using Zentarra.Platform.Auth;
using static Zentarra.Local.Auth.AuthContext;

namespace Zentarra.Local.Auth;

/// <summary>The password reset: a single-use code mailed to the outbox, then the new password with it. Runs on the queue.</summary>
internal sealed class PasswordReset
{
    private readonly AuthContext _context;
    private readonly AuthSession _session;

    public PasswordReset(AuthContext context, AuthSession session)
    {
        _context = context;
        _session = session;
    }

    public void SendMail(string email)
    {
        var db = _context.Database();
        var normalised = AuthInput.CheckEmail(email);
        var row = db.AccountByEmail(normalised) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
        var now = _context.Clock.UtcNow;
        var lifetime = _context.Options.Policy.ResetTokenLifetime;
        var token = AuthTokens.NewToken();
        // Only the digest is stored, and it is stored before the mail is written, so a code that
        // reaches the outbox already has a row to match.
        db.AddResetToken(AuthTokens.Digest(token), row.Uid, (now + lifetime).ToUnixTimeMilliseconds());

        var message = _context.Outbox.Write(OutboxChannel.Mail, normalised, AuthMail.ResetSubject,
            AuthMail.ResetBody(normalised, token, lifetime), AuthMail.ResetLink(token), now);
        _context.Log($"Auth: password-reset mail for {row.Uid} written to {message.FilePath}");
    }

    /// <summary>Sets the new password with a pasted code (or link); other devices' sessions end.</summary>
    public void Confirm(string token, string newPassword)
    {
        var db = _context.Database();
        var code = AuthInput.ResetCodeOf(token);
        if (code.Length == 0) throw Fail(AuthError.InvalidResetToken, AuthMessages.InvalidResetToken);
        var digest = AuthTokens.Digest(code);
        var entry = db.ResetToken(digest);
        if (entry is not { } e || e.Used) throw Fail(AuthError.InvalidResetToken, AuthMessages.InvalidResetToken);
        // An expiry equal to the current millisecond already counts as expired.
        if (e.ExpiresAt <= _context.Clock.UtcNow.ToUnixTimeMilliseconds()) throw Fail(AuthError.CodeExpired, AuthMessages.ResetTokenExpired);
        if (db.AccountByUid(e.Uid) is null) throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
        // Comes after the token checks but before any write: a refused password does not use up
        // the code, which can be sent again until it expires.
        AuthInput.CheckNewPassword(newPassword);

        var iterations = _context.Options.PasswordHashIterations;
        var (salt, hash) = PasswordHasher.Hash(newPassword, iterations);
        db.SetPassword(e.Uid, salt, hash, iterations);
        // Follows SetPassword, so a failure while storing the password leaves the code unspent.
        db.MarkResetUsed(digest);
        // Other devices that knew the old password lose their sessions.
        db.DeleteOtherSessions(e.Uid, _session.Current?.Uid == e.Uid ? _session.TokenHash : null);
        _context.Log($"Auth: password reset for {e.Uid}");
    }
}
