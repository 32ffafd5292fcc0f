/*
 * Resets a forgotten password in two calls. The first stores the digest of a new token with its
 * expiry and writes the token itself into an outbox mail; the second digests the pasted code,
 * finds the row by it, sets the password and marks the row used. Both do their database work
 * inside context.RunAsync and report refusals by throwing Fail.
 */
using Zentarra.Platform.Auth;
using static Zentarra.Server.Auth.AuthContext;

namespace Zentarra.Server.Auth;

/// <summary>The password reset: a single-use code mailed to the outbox, then the new password with it.</summary>
internal sealed class PasswordResets(AuthContext context)
{
    public Task SendMailAsync(string? email)
    {
        // Checked before RunAsync, so a malformed address fails without database work.
        var normalised = AuthInput.CheckEmail(email);
        return context.RunAsync(async db =>
        {
            var row = await AccountRows.ByEmailAsync(db, normalised) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            var now = context.Now;
            var lifetime = context.Policy.ResetTokenLifetime;
            // The table gets the digest alone; the readable token leaves through the mail body and
            // link.
            var token = AuthTokens.NewToken();
            // A newer mail replaces the older code.
            await db.ExecuteAsync("DELETE FROM auth_reset_codes WHERE uid = $1", row.Uid);
            await db.ExecuteAsync("INSERT INTO auth_reset_codes (code_hash, uid, expires_at) VALUES ($1, $2, $3)", AuthTokens.Digest(token), row.Uid, now + lifetime);
            await OutboxTable.WriteAsync(db, OutboxTable.Mail, normalised, AuthMail.ResetSubject, AuthMail.ResetBody(normalised, token, lifetime),
                AuthMail.ResetLink(token), now);
            context.Log.LogInformation("Auth: password-reset mail for {Uid} written to the outbox", row.Uid);
            return true;
        });
    }

    /// <summary>Sets the new password with a pasted code (or link); every other session of the account ends. Returns the account's id.</summary>
    public Task<string> ConfirmAsync(string? pasted, string? newPassword, PlayerSession? caller)
    {
        var code = AuthInput.ResetCodeOf(pasted);
        if (code.Length == 0)
            throw Fail(AuthError.InvalidResetToken, AuthMessages.InvalidResetToken);
        var digest = AuthTokens.Digest(code);
        return context.RunAsync(async db =>
        {
            // FOR UPDATE makes two confirmations with one code take turns: the second waits, then
            // finds used set and is refused.
            var entry = await db.OneAsync("SELECT uid, expires_at, used FROM auth_reset_codes WHERE code_hash = $1 FOR UPDATE",
                r => new ResetCode(r.GetString(0), r.GetFieldValue<DateTimeOffset>(1), r.GetBoolean(2)), digest);
            if (entry is null || entry.Used)
                throw Fail(AuthError.InvalidResetToken, AuthMessages.InvalidResetToken);
            // The expiry instant itself already counts as expired.
            if (entry.ExpiresAt <= context.Now)
                throw Fail(AuthError.CodeExpired, AuthMessages.ResetTokenExpired);
            if (await AccountRows.ByUidAsync(db, entry.Uid) is null)
                throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            // Checked before anything is written, so a rejected password leaves the code unused
            // for another try.
            AuthInput.CheckNewPassword(newPassword);

            // The count is stored with salt and hash, because the same hash can be computed again
            // only with the count that made it, whatever the policy says later.
            var iterations = context.Policy.PasswordHashIterations;
            var (salt, hash) = PasswordHasher.Hash(newPassword!, iterations);
            await AccountRows.SetPasswordAsync(db, entry.Uid, salt, hash, iterations);
            await db.ExecuteAsync("UPDATE auth_reset_codes SET used = true WHERE code_hash = $1", digest);
            // Other devices that knew the old password lose their sessions; the one resetting keeps its own.
            await PlayerSessions.EndOthersAsync(db, entry.Uid, caller?.Uid == entry.Uid ? caller.TokenHash : null);
            context.Log.LogInformation("Auth: password reset for {Uid}", entry.Uid);
            // The caller's session was spared above only if it belongs to this account; with no
            // caller, or one signed in to another account, all the account's player sessions end.
            return entry.Uid;
        });
    }

    private sealed record ResetCode(string Uid, DateTimeOffset ExpiresAt, bool Used);
}
