/*
 * Checks credentials and address changes against the accounts file and moves the outcome into the
 * device's session. Each public operation first takes the open file from the shared context, so a
 * call before the set-up check fails before its input is looked at. Signing in and creating an
 * account both end by starting a session, which replaces this device's earlier one; an e-mail
 * change only swaps the details of the account already signed in. The lookups and the writes that
 * follow them hold no lock here and rely on the queue running one operation at a time.
 */
using Zentarra.Platform.Auth;
using static Zentarra.Local.Auth.AuthContext;

namespace Zentarra.Local.Auth;

/// <summary>E-mail and password accounts: sign-in with lock-out after repeated failures, sign-up, e-mail change. Runs on the queue.</summary>
internal sealed class EmailAccounts
{
    private readonly AuthContext _context;
    private readonly AuthSession _session;

    public EmailAccounts(AuthContext context, AuthSession session)
    {
        _context = context;
        _session = session;
    }

    private LocalAuthOptions Options => _context.Options;

    public AuthAccount SignIn(string email, string password)
    {
        var db = _context.Database();
        var normalised = AuthInput.CheckEmail(email);
        if (string.IsNullOrEmpty(password)) throw Fail(AuthError.MissingPassword, AuthMessages.MissingPassword);
        var row = db.AccountByEmail(normalised) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);

        var now = _context.Clock.UtcNow;
        // Tested before the password, so during a lock-out even the right password is refused and
        // the attempt adds no failure.
        if (row.LockedUntil is { } until && until > now.ToUnixTimeMilliseconds())
        {
            var remaining = DateTimeOffset.FromUnixTimeMilliseconds(until) - now;
            throw Fail(AuthError.TooManyRequests, AuthMessages.LockedOut(remaining));
        }

        // A row without a hash or salt counts as a wrong password. Verification uses the row's own
        // iteration count, because the stored hash was made with it.
        if (row.Hash is null || row.Salt is null || !PasswordHasher.Verify(password, row.Salt, row.Hash, row.Iterations))
        {
            RecordFailure(db, row, now);
            throw Fail(AuthError.WrongPassword, AuthMessages.WrongPassword);
        }

        // Only raises the count: with a setting of 200, a row at 100 is rehashed and one at 300
        // stays as it is.
        if (row.Iterations < Options.PasswordHashIterations)
        {
            // Older hashes move up to the current work factor while the password is at hand.
            var (salt, hash) = PasswordHasher.Hash(password, Options.PasswordHashIterations);
            db.SetPassword(row.Uid, salt, hash, Options.PasswordHashIterations);
        }
        db.RecordSignIn(row.Uid, now.ToUnixTimeMilliseconds());
        var account = ToAccount(row);
        _session.Start(db, account, now);
        _context.Log($"Auth: signed in {account.Uid}");
        return account;
    }

    public AuthAccount Create(string email, string password)
    {
        var db = _context.Database();
        var normalised = AuthInput.CheckEmail(email);
        AuthInput.CheckNewPassword(password);
        if (db.AccountByEmail(normalised) is not null) throw Fail(AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse);

        var (salt, hash) = PasswordHasher.Hash(password, Options.PasswordHashIterations);
        var now = _context.Clock.UtcNow;
        var row = new AccountRow(NewUid(db), normalised, null, salt, hash, Options.PasswordHashIterations,
            now.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), 0, 0, null);
        // The session starts only after the insert succeeds, so a refused sign-up leaves the
        // earlier session open.
        if (!db.InsertAccount(row)) throw Fail(AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse);

        var account = ToAccount(row);
        _session.Start(db, account, now);
        _context.Log($"Auth: account created {account.Uid}");
        return account;
    }

    /// <summary>Changes the e-mail of <paramref name="account"/>, which must have signed in recently; the old address hears of it.</summary>
    public AuthAccount UpdateEmail(AuthAccount? account, DateTimeOffset? signedInAt, string newEmail)
    {
        var db = _context.Database();
        if (account is null) throw Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
        var now = _context.Clock.UtcNow;
        // The sign-in time is null for a session restored at start, so the policy must judge that
        // case too.
        if (!Options.Policy.IsRecent(signedInAt, now))
            throw Fail(AuthError.RequiresRecentLogin, AuthMessages.RequiresRecentLogin);
        var normalised = AuthInput.CheckEmail(newEmail);
        var row = db.AccountByUid(account.Uid) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
        // An unchanged address skips both the write and the mail, yet still refreshes the
        // session's copy below.
        if (row.Email != normalised)
        {
            if (!db.SetEmail(row.Uid, normalised)) throw Fail(AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse);
            if (row.Email is { } old)
            {
                _context.Outbox.Write(OutboxChannel.Mail, old, AuthMail.EmailChangedSubject, AuthMail.EmailChangedBody(normalised), null, now);
            }
            _context.Log($"Auth: e-mail changed for {row.Uid}");
        }
        var updated = new AuthAccount(row.Uid, normalised, row.Phone);
        _session.Replace(updated);
        return updated;
    }

    // Each failure in a row counts; at the limit the account locks, each lock-out twice as long as the last.
    private void RecordFailure(AuthDatabase db, AccountRow row, DateTimeOffset now)
    {
        // The lock-out length is null while no lock is due; both counters are saved either way.
        var (failed, lockouts, lockout) = Options.Policy.AfterFailure(row.FailedCount, row.Lockouts);
        long? lockedUntil = null;
        if (lockout is { } length)
        {
            // A 60 s lock set at 1,000,000 ms ends at 1,060,000; sign-in compares strictly, so an
            // attempt at that very millisecond passes.
            lockedUntil = (now + length).ToUnixTimeMilliseconds();
            _context.Log($"Auth: {row.Uid} locked for {length.TotalSeconds:0} s after {failed} failed sign-ins");
        }
        else
        {
            _context.Log($"Auth: sign-in failed for {row.Uid} ({failed} in a row)");
        }
        db.RecordFailure(row.Uid, failed, lockouts, lockedUntil);
    }
}
