/*
 * Issues SMS codes and exchanges them for a sign-in or a phone link. Send stores a session row
 * with digests of the code and the resend token, writes the readable code to the outbox and
 * returns the verification id. SignIn and Link pass that id and the typed code to CheckCode, which
 * enforces state, expiry and the limit on tries but leaves a correct code open. Each of them marks
 * the code used itself, once its own refusals are ruled out, and updates the signed-in session
 * last.
 */
using System.Security.Cryptography;
using Zentarra.Platform.Auth;
using static Zentarra.Local.Auth.AuthContext;

namespace Zentarra.Local.Auth;

/// <summary>
/// Phone numbers by SMS code: a code session per request (written to the outbox, limited per
/// hour, a repeat right after keeps the code), then sign-in or linking with the typed code, a
/// limited number of tries each. Runs on the queue.
/// </summary>
internal sealed class PhoneCodes
{
    private readonly AuthContext _context;
    private readonly AuthSession _session;

    public PhoneCodes(AuthContext context, AuthSession session)
    {
        _context = context;
        _session = session;
    }

    private LocalAuthOptions Options => _context.Options;

    /// <summary>Sends a code (or keeps the pending one); returns its verification id and a fresh resend token.</summary>
    public (string VerificationId, string ResendToken) Send(PhoneVerificationRequest request)
    {
        var db = _context.Database();
        var phone = AuthInput.NormalisePhone(request.PhoneNumber);
        var now = _context.Clock.UtcNow;
        var nowMs = now.ToUnixTimeMilliseconds();
        var latest = db.LatestPhoneSession(phone);
        // Made before the branches because both successful outcomes return it. Even a kept code
        // gets this new token's digest, so the resend token handed out earlier stops matching.
        var resendToken = AuthTokens.NewToken();

        // A given token must match the number's latest session; it then skips the pending-code
        // branch, so an explicit resend gets a new code, still under the hourly limit. Without a
        // token, an unexpired open code younger than the resend window is kept: with a window of
        // 30 s, one aged 29,999 ms is kept and one aged 30,000 ms is not.
        if (request.ResendToken is { } given)
        {
            if (latest is null || !CryptographicOperations.FixedTimeEquals(AuthTokens.Digest(given.Value), latest.ResendHash))
                throw Fail(AuthError.InvalidVerificationId, "The resend token is not valid for this phone number. Request a new code.");
        }
        else if (latest is { State: PhoneSessionState.Open } open && open.ExpiresAt > nowMs &&
                 nowMs - open.CreatedAt < (long)Options.Policy.SmsResendWindow.TotalMilliseconds)
        {
            // A repeated request right after the last one keeps that code; no second SMS.
            db.SetResendHash(open.VerificationId, AuthTokens.Digest(resendToken));
            _context.Log($"Auth: verification code for {AuthInput.MaskPhone(phone)} still pending; no new SMS");
            return (open.VerificationId, resendToken);
        }

        // The hour slides back from now rather than starting on the clock hour. Requests that kept
        // a pending code have already returned, so this limit cannot refuse them. With a limit of
        // 5, a count of 5 refuses the next code.
        var hourAgo = (now - TimeSpan.FromHours(1)).ToUnixTimeMilliseconds();
        if (db.PhoneRequestsSince(phone, hourAgo) >= Options.Policy.MaxSmsPerHour)
            throw Fail(AuthError.TooManyRequests, AuthMessages.TooManySmsRequests);

        var verificationId = AuthTokens.NewToken(24);
        var code = AuthTokens.NewSmsCode();
        // Stored before the SMS is written, so a delivered code can be checked at once. The row
        // starts open with zero attempts.
        db.AddPhoneSession(new PhoneSessionRow(verificationId, phone, CodeDigest(verificationId, code),
            AuthTokens.Digest(resendToken), nowMs, (now + Options.Policy.SmsCodeLifetime).ToUnixTimeMilliseconds(), 0, PhoneSessionState.Open));
        var sms = _context.Outbox.Write(OutboxChannel.Sms, phone, AuthMail.SmsSubject, AuthMail.SmsBody(code, Options.Policy.SmsCodeLifetime), null, now);
        _context.Log($"Auth: verification code for {AuthInput.MaskPhone(phone)} written to {sms.FilePath}");
        return (verificationId, resendToken);
    }

    /// <summary>Signs in the number's account with a typed code, creating the account on its first sign-in.</summary>
    public AuthAccount SignIn(PhoneCredential credential)
    {
        var db = _context.Database();
        var session = CheckCode(db, credential);
        var now = _context.Clock.UtcNow;
        var row = db.AccountByPhone(session.Phone);
        if (row is null)
        {
            row = new AccountRow(NewUid(db), null, session.Phone, null, null, 0,
                now.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), 0, 0, null);
            // A refused insert throws before the code is marked used, so the same code stays open
            // for another try.
            if (!db.InsertAccount(row)) throw Fail(AuthError.CredentialAlreadyInUse, AuthMessages.CredentialAlreadyInUse);
            _context.Log($"Auth: account created {row.Uid} from a phone number");
        }
        // The attempt count is written back unchanged; only the state moves, and from then on
        // CheckCode refuses this code as expired.
        db.SetPhoneAttempts(session.VerificationId, session.Attempts, PhoneSessionState.Used);
        db.RecordSignIn(row.Uid, now.ToUnixTimeMilliseconds());
        var account = ToAccount(row);
        _session.Start(db, account, now);
        _context.Log($"Auth: signed in {account.Uid} with a phone code");
        return account;
    }

    /// <summary>Links the number of a typed code to <paramref name="account"/>; a number another account has is refused.</summary>
    public AuthAccount Link(AuthAccount? account, PhoneCredential credential)
    {
        var db = _context.Database();
        // The account is the one signed in when the caller asked, not when this runs. Both account
        // checks come before CheckCode, so a call without a usable account costs no attempt.
        if (account is null) throw Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
        var row = db.AccountByUid(account.Uid) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
        var session = CheckCode(db, credential);
        // Linking a number the account already has passes, because the owner is the same account.
        // A refusal here leaves the code open, since it is marked used only further down.
        if (db.AccountByPhone(session.Phone) is { } owner && owner.Uid != row.Uid)
            throw Fail(AuthError.CredentialAlreadyInUse, AuthMessages.CredentialAlreadyInUse);
        db.SetPhone(row.Uid, session.Phone);
        db.SetPhoneAttempts(session.VerificationId, session.Attempts, PhoneSessionState.Used);
        // The row was read before SetPhone, so its own phone value may be out of date; the number
        // is taken from the code session instead.
        var updated = new AuthAccount(row.Uid, row.Email, session.Phone);
        _session.Replace(updated);
        _context.Log($"Auth: phone number {AuthInput.MaskPhone(session.Phone)} linked to {row.Uid}");
        return updated;
    }

    /// <summary>Checks a typed code against its verification; a wrong one counts as an attempt.</summary>
    private PhoneSessionRow CheckCode(AuthDatabase db, PhoneCredential credential)
    {
        if (credential.VerificationId.Length == 0) throw Fail(AuthError.InvalidVerificationId, AuthMessages.InvalidVerificationId);
        var session = db.PhoneSession(credential.VerificationId)
            ?? throw Fail(AuthError.InvalidVerificationId, AuthMessages.InvalidVerificationId);
        // An open session falls through to the checks below. A spent or replaced code reads as
        // expired, while one with too many wrong tries gets its own error.
        switch (session.State)
        {
            case PhoneSessionState.Used:
            case PhoneSessionState.Superseded:
                throw Fail(AuthError.CodeExpired, AuthMessages.CodeExpired);
            case PhoneSessionState.Exhausted:
                throw Fail(AuthError.TooManyRequests, AuthMessages.TooManyCodeAttempts);
        }
        if (session.ExpiresAt <= _context.Clock.UtcNow.ToUnixTimeMilliseconds()) throw Fail(AuthError.CodeExpired, AuthMessages.CodeExpired);

        // The validity test runs first, so a malformed code is not digested, yet it still counts
        // as a wrong try below.
        var matches = credential.IsValid() &&
                      CryptographicOperations.FixedTimeEquals(CodeDigest(session.VerificationId, credential.Code), session.CodeHash);
        if (!matches)
        {
            // With a limit of 5, the fifth wrong code finds 4 attempts, stores 5 and turns the
            // session Exhausted. That call still reports a wrong code; only the next one is told
            // there were too many attempts, even if its code is right.
            var attempts = session.Attempts + 1;
            db.SetPhoneAttempts(session.VerificationId, attempts,
                attempts >= Options.Policy.MaxCodeAttempts ? PhoneSessionState.Exhausted : PhoneSessionState.Open);
            throw Fail(AuthError.InvalidVerificationCode, AuthMessages.InvalidVerificationCode);
        }
        return session;
    }

    private static byte[] CodeDigest(string verificationId, string code) => AuthTokens.CodeDigest(verificationId, code);
}
