/*
 * Runs the e-mail and password side of accounts, with each operation's database work in one
 * AuthContext.RunAsync transaction. Input is checked before the transaction opens; inside it the
 * account row is read under a lock, judged and changed, and sign-up and sign-in open a session
 * there as well. An ordinary refusal rolls the transaction back, but a wrong password is thrown as
 * AuthDb.Kept so that its count survives. Changing the e-mail or deleting the account needs the
 * caller's PlayerSession.
 */
using Zentarra.Platform.Auth;
using static Zentarra.Server.Auth.AuthContext;

namespace Zentarra.Server.Auth;

/// <summary>E-mail and password accounts: sign-up, sign-in with lock-out after repeated failures, e-mail change, deletion.</summary>
internal sealed class EmailSignIns(AuthContext context)
{
    private AuthPolicy Policy => context.Policy;

    public async Task<(string Token, AuthAccount Account)> SignUpAsync(string? email, string? password)
    {
        var normalised = AuthInput.CheckEmail(email);
        AuthInput.CheckNewPassword(password);
        // Hashing is slow by design, so it is done before the transaction and holds no connection
        // meanwhile. The '!' relies on CheckNewPassword having refused null.
        var (salt, hash) = PasswordHasher.Hash(password!, Policy.PasswordHashIterations);
        return await context.RunAsync(async db =>
        {
            var now = context.Now;
            var row = new AccountRow(NewUid(), normalised, null, salt, hash, Policy.PasswordHashIterations, 0, 0, null);
            // The insert itself decides whether the address is free, so of two sign-ups at the
            // same moment one gets false here; a lookup beforehand could miss that.
            if (!await AccountRows.InsertAsync(db, row, now))
                throw Fail(AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse);
            var token = await PlayerSessions.OpenAsync(db, row.Uid, now);
            context.Log.LogInformation("Auth: account created {Uid}", row.Uid);
            return (token, row.ToAccount());
        });
    }

    public Task<(string Token, AuthAccount Account)> SignInAsync(string? email, string? password)
    {
        var normalised = AuthInput.CheckEmail(email);
        if (string.IsNullOrEmpty(password))
            throw Fail(AuthError.MissingPassword, AuthMessages.MissingPassword);
        // The row stays locked while the password is checked, so guesses sent side by side are counted one after another.
        return context.RunAsync(async db =>
        {
            var row = await AccountRows.ByEmailAsync(db, normalised) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            // Read once the row lock is held, so time spent waiting for another attempt counts
            // towards the end of a lock-out.
            var now = context.Now;
            // A locked account is refused before the password is looked at, and the try is not
            // counted. With a lock until 12:00:30, a try at 12:00:10 is told of 20 seconds; at
            // exactly 12:00:30 it goes on.
            if (row.LockedUntil is { } until && until > now)
                throw Fail(AuthError.TooManyRequests, AuthMessages.LockedOut(until - now));

            // An account without a password, such as one made by phone, fails like a wrong
            // password and is counted too.
            if (row.Hash is null || row.Salt is null || !PasswordHasher.Verify(password, row.Salt, row.Hash, row.Iterations))
            {
                var (failed, lockouts, lockout) = Policy.AfterFailure(row.FailedCount, row.Lockouts);
                // Stores a lock-out as a point in time: a length of 60 s at 12:00:00 gives
                // 12:01:00. Without a length, null clears an earlier lock, which has run out by
                // now.
                await AccountRows.RecordFailureAsync(db, row.Uid, failed, lockouts, lockout is { } length ? now + length : null);
                if (lockout is { } locked)
                    context.Log.LogInformation("Auth: {Uid} locked for {Seconds} s after {Failed} failed sign-ins", row.Uid, (int)locked.TotalSeconds, failed);
                // Kept makes RunAsync commit the count before it throws the refusal; thrown
                // plainly, the refusal would undo it and guesses would never add up.
                throw new AuthDb.Kept(Fail(AuthError.WrongPassword, AuthMessages.WrongPassword));
            }

            if (row.Iterations < Policy.PasswordHashIterations)
            {
                // Older hashes move up to the current work factor while the password is at hand.
                var (salt, hash) = PasswordHasher.Hash(password, Policy.PasswordHashIterations);
                await AccountRows.SetPasswordAsync(db, row.Uid, salt, hash, Policy.PasswordHashIterations);
            }
            await AccountRows.RecordSignInAsync(db, row.Uid, now);
            var token = await PlayerSessions.OpenAsync(db, row.Uid, now);
            context.Log.LogInformation("Auth: signed in {Uid}", row.Uid);
            return (token, row.ToAccount());
        });
    }

    /// <summary>Changes the e-mail of the session's account, which must have signed in recently; the old address hears of it.</summary>
    public Task<AuthAccount> UpdateEmailAsync(PlayerSession? session, string? newEmail)
    {
        if (session is null)
            throw Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
        var now = context.Now;
        if (!Policy.IsRecent(session.SignedInAt, now))
            throw Fail(AuthError.RequiresRecentLogin, AuthMessages.RequiresRecentLogin);
        var normalised = AuthInput.CheckEmail(newEmail);
        // Built up front because it serves twice: for the lookup that finds the address in use,
        // and as whenTaken for a request that takes it after that lookup.
        var taken = Fail(AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse);
        return context.RunAsync(async db =>
        {
            var row = await AccountRows.ByUidAsync(db, session.Uid) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            // Asking for the address the account already has succeeds without a write or a mail.
            if (row.Email != normalised)
            {
                if (await AccountRows.ByEmailAsync(db, normalised) is not null)
                    throw taken;
                await AccountRows.SetEmailAsync(db, row.Uid, normalised);
                // An account that had no address has nobody to tell. The mail row shares the
                // transaction, so it exists only if the change commits.
                if (row.Email is { } old)
                    await OutboxTable.WriteAsync(db, OutboxTable.Mail, old, AuthMail.EmailChangedSubject, AuthMail.EmailChangedBody(normalised), null, now);
                context.Log.LogInformation("Auth: e-mail changed for {Uid}", row.Uid);
            }
            return new AuthAccount(row.Uid, normalised, row.Phone);
        }, whenTaken: taken);
    }

    /// <summary>Deletes the session's account with its documents; every session of it ends with it.</summary>
    public async Task DeleteAsync(PlayerSession? session)
    {
        if (session is null)
            throw Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
        // Account, sessions and documents go in one transaction, so a failure leaves all of them
        // in place. A sign-in waiting for the row lock finds no account afterwards.
        var documents = await context.RunAsync(async db =>
        {
            var row = await AccountRows.ByUidAsync(db, session.Uid) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            await AccountRows.DeleteAsync(db, row);
            var removed = await PlayerDocuments.RemoveAsync(db, row.Uid, context.Now);
            context.Log.LogInformation("Auth: account deleted {Uid} with {Documents} documents", row.Uid, removed);
            return removed;
        });
        // Called after the commit, when the change rows can be seen by other connections; with no
        // documents removed there is nothing to announce.
        if (documents > 0)
            context.Committed();
    }
}
