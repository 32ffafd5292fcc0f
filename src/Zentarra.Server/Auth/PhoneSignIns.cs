/*
 * Proves ownership of a phone number with a texted code, then signs in or links the number.
 * Sending stores a digest of the code in auth_phone_codes and returns the verification id that the
 * later call must bring back with the typed code. Sign-in and linking share one code check, which
 * counts wrong tries, and mark the code used once their account work is done. A row starts open
 * and ends as used, superseded or exhausted. Sending and sign-in also take a lock named after the
 * number.
 */
using System.Security.Cryptography;
using Npgsql;
using Zentarra.Platform.Auth;
using static Zentarra.Server.Auth.AuthContext;

namespace Zentarra.Server.Auth;

/// <summary>
/// Phone numbers by SMS code: a code per request (written to the outbox, limited per hour, a repeat
/// right after keeps the code), then sign-in or linking with the typed code, a limited number of tries each.
/// </summary>
internal sealed class PhoneSignIns(AuthContext context)
{
    /// <summary>
    /// The numbers are stored in the state column, and the insert in SendAsync writes Open as a
    /// literal 0, so renumbering would change the meaning of existing rows.
    /// </summary>
    private enum State : short
    {
        Open = 0,
        Used = 1,
        Superseded = 2,
        Exhausted = 3,
    }

    private sealed record CodeRow(string VerificationId, string Phone, byte[] CodeHash, byte[] ResendHash,
        DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt, int Attempts, State State);

    /// <summary>
    /// Read takes the columns by position and the insert lists its values in this order, so a
    /// change here must be made in both.
    /// </summary>
    private const string Columns = "verification_id, phone, code_hash, resend_hash, created_at, expires_at, attempts, state";

    private AuthPolicy Policy => context.Policy;

    /// <summary>Sends a code (or keeps the pending one); returns its verification id and a fresh resend token.</summary>
    public Task<(string VerificationId, string ResendToken)> SendAsync(string? phoneNumber, string? resendToken)
    {
        var phone = AuthInput.NormalisePhone(phoneNumber);
        return context.RunAsync(async db =>
        {
            // One number's requests take turns, so the hourly limit holds for requests sent side by side.
            await db.LockAsync("phone:" + phone);
            // Read after the lock is held, so time spent waiting for it counts towards the resend
            // window and the hourly limit.
            var now = context.Now;
            // The newest row in any state, since a resend token is checked even when its code is
            // no longer open.
            var latest = await db.OneAsync($"SELECT {Columns} FROM auth_phone_codes WHERE phone = $1 ORDER BY created_at DESC, verification_id DESC LIMIT 1",
                Read, phone);
            // Each successful call returns a new resend token and stores its digest, so the
            // previous token stops matching.
            var fresh = AuthTokens.NewToken();

            if (resendToken is not null)
            {
                // A matching token skips the resend window and goes on to a new code, still under
                // the hourly limit.
                if (latest is null || !AuthTokens.Matches(resendToken, latest.ResendHash))
                    throw Fail(AuthError.InvalidVerificationId, "The resend token is not valid for this phone number. Request a new code.");
            }
            else if (latest is { State: State.Open } open && open.ExpiresAt > now && now - open.CreatedAt < Policy.SmsResendWindow)
            {
                // A repeated request right after the last one keeps that code; no second SMS.
                await db.ExecuteAsync("UPDATE auth_phone_codes SET resend_hash = $1 WHERE verification_id = $2", AuthTokens.Digest(fresh), open.VerificationId);
                // The earlier code was not stored in readable form and is not sent again; the
                // caller gets the same verification id with the new resend token.
                return (open.VerificationId, fresh);
            }

            // Counts codes of the last hour in every state. With a limit of 5, five such rows
            // refuse the next request; requests that kept a pending code added no row and do not
            // count.
            await using (var count = db.Command("SELECT count(*) FROM auth_phone_codes WHERE phone = $1 AND created_at >= $2", phone, now - TimeSpan.FromHours(1)))
                if ((long)(await count.ExecuteScalarAsync())! >= Policy.MaxSmsPerHour)
                    throw Fail(AuthError.TooManyRequests, AuthMessages.TooManySmsRequests);

            var verificationId = AuthTokens.NewToken(24);
            var code = AuthTokens.NewSmsCode();
            // Must come before the insert, or the new code would be superseded along with the
            // older open ones.
            await db.ExecuteAsync("UPDATE auth_phone_codes SET state = $1 WHERE phone = $2 AND state = $3", (short)State.Superseded, phone, (short)State.Open);
            // The code is digested together with its verification id, so the check has to use the
            // same id. The two closing zeros are attempts and the open state.
            await db.ExecuteAsync($"INSERT INTO auth_phone_codes ({Columns}) VALUES ($1, $2, $3, $4, $5, $6, 0, 0)",
                verificationId, phone, AuthTokens.CodeDigest(verificationId, code), AuthTokens.Digest(fresh), now, now + Policy.SmsCodeLifetime);
            await OutboxTable.WriteAsync(db, OutboxTable.Sms, phone, AuthMail.SmsSubject, AuthMail.SmsBody(code, Policy.SmsCodeLifetime), null, now);
            context.Log.LogInformation("Auth: verification code for {Phone} written to the outbox", AuthInput.MaskPhone(phone));
            return (verificationId, fresh);
        });
    }

    /// <summary>Signs in the number's account with a typed code, creating the account on its first sign-in.</summary>
    public Task<(string Token, AuthAccount Account)> SignInAsync(string? verificationId, string? code) =>
        context.RunAsync(async db =>
        {
            // Comes first, so a wrong or expired code creates no account.
            var entry = await CheckCodeAsync(db, verificationId, code);
            // Sign-ins with one number take turns here, so a second one finds the account the
            // first created.
            await db.LockAsync("phone:" + entry.Phone);
            var now = context.Now;
            var row = await AccountRows.ByPhoneAsync(db, entry.Phone);
            if (row is null)
            {
                // The new account has a uid and a phone number but no e-mail or password.
                row = new AccountRow(NewUid(), null, entry.Phone, null, null, 0, 0, 0, null);
                if (!await AccountRows.InsertAsync(db, row, now))
                    throw Fail(AuthError.CredentialAlreadyInUse, AuthMessages.CredentialAlreadyInUse);
                context.Log.LogInformation("Auth: account created {Uid} from a phone number", row.Uid);
            }
            // Passes the attempts through unchanged; the state alone bars the code from another
            // sign-in or link.
            await SetStateAsync(db, entry.VerificationId, entry.Attempts, State.Used);
            await AccountRows.RecordSignInAsync(db, row.Uid, now);
            var token = await PlayerSessions.OpenAsync(db, row.Uid, now);
            context.Log.LogInformation("Auth: signed in {Uid} with a phone code", row.Uid);
            return (token, row.ToAccount());
        });

    /// <summary>Links the number of a typed code to the session's account; a number another account has is refused.</summary>
    public Task<AuthAccount> LinkAsync(PlayerSession? session, string? verificationId, string? code)
    {
        if (session is null)
            throw Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
        // One failure for two places: the owner check below and the whenTaken argument of
        // RunAsync.
        var taken = Fail(AuthError.CredentialAlreadyInUse, AuthMessages.CredentialAlreadyInUse);
        return context.RunAsync(async db =>
        {
            var row = await AccountRows.ByUidAsync(db, session.Uid) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            var entry = await CheckCodeAsync(db, verificationId, code);
            // An account that already has this number passes, so linking it again succeeds.
            if (await AccountRows.ByPhoneAsync(db, entry.Phone) is { } owner && owner.Uid != row.Uid)
                throw taken;
            await AccountRows.SetPhoneAsync(db, row.Uid, entry.Phone);
            await SetStateAsync(db, entry.VerificationId, entry.Attempts, State.Used);
            context.Log.LogInformation("Auth: phone number {Phone} linked to {Uid}", AuthInput.MaskPhone(entry.Phone), row.Uid);
            // Built from the code's number, because row was read before the update and still holds
            // the old one.
            return new AuthAccount(row.Uid, row.Email, entry.Phone);
        }, whenTaken: taken);
    }

    // A wrong code counts as an attempt (kept although the call fails); at the limit the code is spent.
    private async Task<CodeRow> CheckCodeAsync(AuthDb db, string? verificationId, string? code)
    {
        var credential = new PhoneCredential(verificationId, code);
        if (credential.VerificationId.Length == 0)
            throw Fail(AuthError.InvalidVerificationId, AuthMessages.InvalidVerificationId);
        // FOR UPDATE makes tries at one code take turns, so two wrong guesses sent together count
        // as two.
        var entry = await db.OneAsync($"SELECT {Columns} FROM auth_phone_codes WHERE verification_id = $1 FOR UPDATE", Read, credential.VerificationId)
            ?? throw Fail(AuthError.InvalidVerificationId, AuthMessages.InvalidVerificationId);
        // An open code falls through to the expiry check; the other states end here without using
        // up a try.
        switch (entry.State)
        {
            case State.Used:
            case State.Superseded:
                throw Fail(AuthError.CodeExpired, AuthMessages.CodeExpired);
            case State.Exhausted:
                throw Fail(AuthError.TooManyRequests, AuthMessages.TooManyCodeAttempts);
        }
        if (entry.ExpiresAt <= context.Now)
            throw Fail(AuthError.CodeExpired, AuthMessages.CodeExpired);

        // A malformed code skips the digest but still counts as a wrong try. The comparison takes
        // the same time wherever the bytes differ.
        var matches = credential.IsValid() &&
                      CryptographicOperations.FixedTimeEquals(AuthTokens.CodeDigest(entry.VerificationId, credential.Code), entry.CodeHash);
        if (!matches)
        {
            // With a limit of 5, the fifth wrong try raises 4 to 5 and exhausts the code. That
            // call still reports a wrong code; the next one, even with the right code, gets
            // TooManyRequests.
            var attempts = entry.Attempts + 1;
            await SetStateAsync(db, entry.VerificationId, attempts, attempts >= Policy.MaxCodeAttempts ? State.Exhausted : State.Open);
            // Kept carries the failure out while the raised count stays stored; a plain Fail here
            // would not ask for that, and the limit depends on it.
            throw new AuthDb.Kept(Fail(AuthError.InvalidVerificationCode, AuthMessages.InvalidVerificationCode));
        }
        return entry;
    }

    /// <summary>
    /// Writes both columns each time, so callers that change only the state must pass the attempts
    /// they read. They hold the row's lock from CheckCodeAsync.
    /// </summary>
    private static Task SetStateAsync(AuthDb db, string verificationId, int attempts, State state) =>
        db.ExecuteAsync("UPDATE auth_phone_codes SET attempts = $1, state = $2 WHERE verification_id = $3", attempts, (short)state, verificationId);

    /// <summary>
    /// Positions follow Columns, and the state's smallint is cast straight to the enum.
    /// </summary>
    private static CodeRow Read(NpgsqlDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetFieldValue<byte[]>(2), r.GetFieldValue<byte[]>(3),
        r.GetFieldValue<DateTimeOffset>(4), r.GetFieldValue<DateTimeOffset>(5), r.GetInt32(6), (State)r.GetInt16(7));
}
