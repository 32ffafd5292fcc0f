using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zentarra.Engine.Files;
using Zentarra.Engine.Timing;
using Zentarra.Platform.Auth;

namespace Zentarra.Local.Auth;

/// <summary>
/// The authentication service embedded in the data folder: accounts in <c>auth.db</c>, a
/// persisted session, mail and SMS delivered to the local outbox. Every operation runs on one
/// ordered background queue, so hashing and disk work never hold up a frame and operations take
/// effect in the order they were called.
/// </summary>
public sealed partial class LocalAuthService : IAuthService, IAsyncDisposable, IDisposable
{
    public const string SessionFileName = "auth-session";
    public const string ResetLinkPrefix = "zentarra://reset-password?oobCode=";
    private const int MaxAutoVerifyMs = 120_000;

    private readonly string _dataDir;
    private readonly IClock _clock;
    private readonly LocalAuthOptions _options;
    private readonly Outbox _outbox;
    private readonly ContextEvent<EventHandler> _stateChanged = new();
    private readonly CancellationTokenSource _disposing = new();
    private readonly object _queueLock = new();
    private readonly object _stateLock = new();
    private Task _tail = Task.CompletedTask;

    // Touched only by queued work.
    private AuthDatabase? _db;
    private byte[]? _sessionHash;

    private AuthAccount? _current;
    private DateTimeOffset? _signedInAt;
    private volatile bool _available;
    private bool _disposed;

    public LocalAuthService(string dataDir, IClock clock, LocalAuthOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(clock);
        _options = options ?? new LocalAuthOptions();
        if (_options.PasswordHashIterations < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "PasswordHashIterations must be at least 1.");
        _dataDir = dataDir;
        _clock = clock;
        _outbox = new Outbox(dataDir);
    }

    public string AppName => _options.AppName;

    public int MaxAutoVerifyTimeoutMs => MaxAutoVerifyMs;

    /// <summary>The outbox the service writes reset mails and SMS codes to.</summary>
    public Outbox Outbox => _outbox;

    public AuthAccount? CurrentUser
    {
        get { lock (_stateLock) return _current; }
    }

    public event EventHandler? StateChanged
    {
        add
        {
            var context = _stateChanged.Add(value);
            if (value is not null) ContextEvent<EventHandler>.Dispatch(context, () => value(this, EventArgs.Empty));
        }
        remove => _stateChanged.Remove(value);
    }

    /// <summary>Completes when every operation called so far has finished.</summary>
    public Task WhenIdleAsync()
    {
        Task tail;
        lock (_queueLock) tail = _tail;
        return tail.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // ---------------------------------------------------------------- set-up

    public Task<DependencyCheckResult> CheckAndFixDependenciesAsync() => Enqueue(() =>
    {
        if (_available) return DependencyCheckResult.Available;
        try
        {
            AtomicFile.CreatePrivateFolder(_dataDir);
            _db ??= AuthDatabase.Open(_dataDir);
            RestoreSession();
            _available = true;
            return DependencyCheckResult.Available;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Left closed, so the next check tries again from the start.
            _db?.Dispose();
            _db = null;
            var file = Path.Combine(_dataDir, AuthDatabase.FileName);
            Warn($"Auth: cannot open the accounts file {file}: {e.Message}");
            return new DependencyCheckResult(e is SqliteException ? DependencyStatus.UnavailableInvalid : DependencyStatus.UnavailablePermission,
                $"Cannot open the accounts file {file}: {e.Message}");
        }
    }, wrapErrors: false);

    private void RestoreSession()
    {
        var file = SessionFile;
        string? token = null;
        try
        {
            if (File.Exists(file)) token = File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Auth: cannot read the session file {file}: {e.Message}");
        }
        if (string.IsNullOrEmpty(token)) return;

        var hash = Tokens.Digest(token);
        var uid = _db!.SessionUid(hash);
        var row = uid is null ? null : _db.AccountByUid(uid);
        if (row is null)
        {
            // Revoked or deleted elsewhere: the stale file must not keep anyone signed in.
            TryDelete(file);
            return;
        }
        _sessionHash = hash;
        Log($"Auth: session restored for {row.Uid}");
        SetCurrent(ToAccount(row), signedInAt: null);
    }

    // ---------------------------------------------------------------- e-mail and password

    public Task<AuthAccount> SignInWithEmailAndPasswordAsync(string email, string password) => Enqueue(() =>
    {
        var db = Database();
        var normalised = CheckEmail(email);
        if (string.IsNullOrEmpty(password)) throw Fail(AuthError.MissingPassword, AuthMessages.MissingPassword);
        var row = db.AccountByEmail(normalised) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);

        var now = _clock.UtcNow;
        if (row.LockedUntil is { } until && until > now.ToUnixTimeMilliseconds())
        {
            var remaining = DateTimeOffset.FromUnixTimeMilliseconds(until) - now;
            throw Fail(AuthError.TooManyRequests, AuthMessages.LockedOut(remaining));
        }

        if (row.Hash is null || row.Salt is null || !PasswordHasher.Verify(password, row.Salt, row.Hash, row.Iterations))
        {
            RecordFailure(db, row, now);
            throw Fail(AuthError.WrongPassword, AuthMessages.WrongPassword);
        }

        if (row.Iterations < _options.PasswordHashIterations)
        {
            // Older hashes move up to the current work factor while the password is at hand.
            var (salt, hash) = PasswordHasher.Hash(password, _options.PasswordHashIterations);
            db.SetPassword(row.Uid, salt, hash, _options.PasswordHashIterations);
        }
        db.RecordSignIn(row.Uid, now.ToUnixTimeMilliseconds());
        var account = ToAccount(row);
        StartSession(db, account, now);
        Log($"Auth: signed in {account.Uid}");
        return account;
    });

    public Task<AuthAccount> CreateUserWithEmailAndPasswordAsync(string email, string password) => Enqueue(() =>
    {
        var db = Database();
        var normalised = CheckEmail(email);
        CheckNewPassword(password);
        if (db.AccountByEmail(normalised) is not null) throw Fail(AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse);

        var (salt, hash) = PasswordHasher.Hash(password, _options.PasswordHashIterations);
        var now = _clock.UtcNow;
        var row = new AccountRow(NewUid(db), normalised, null, salt, hash, _options.PasswordHashIterations,
            now.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), 0, 0, null);
        if (!db.InsertAccount(row)) throw Fail(AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse);

        var account = ToAccount(row);
        StartSession(db, account, now);
        Log($"Auth: account created {account.Uid}");
        return account;
    });

    public Task SendPasswordResetEmailAsync(string email) => Enqueue(() =>
    {
        var db = Database();
        var normalised = CheckEmail(email);
        var row = db.AccountByEmail(normalised) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
        var now = _clock.UtcNow;
        var token = Tokens.NewToken();
        db.AddResetToken(Tokens.Digest(token), row.Uid, (now + _options.ResetTokenLifetime).ToUnixTimeMilliseconds());

        var link = ResetLinkPrefix + token;
        var minutes = (int)Math.Round(_options.ResetTokenLifetime.TotalMinutes);
        var body = new StringBuilder()
            .Append("Hello,\n\n")
            .Append("Someone asked to reset the Zentarra password of ").Append(normalised).Append(".\n")
            .Append("If it was you, open the password-reset form of the game and paste this reset code with your new password:\n\n")
            .Append(token).Append("\n\n")
            .Append("or open this link: ").Append(link).Append("\n\n")
            .Append("The code works once and expires in ").Append(minutes).Append(" minutes. ")
            .Append("If you did not ask for this, ignore this mail: your password stays as it is.\n")
            .ToString();
        var message = _outbox.Write(OutboxChannel.Mail, normalised, "Reset your password for Zentarra", body, link, now);
        Log($"Auth: password-reset mail for {row.Uid} written to {message.FilePath}");
        return true;
    });

    public Task ConfirmPasswordResetAsync(string token, string newPassword) => Enqueue(() =>
    {
        var db = Database();
        var code = ResetCodeOf(token);
        if (code.Length == 0) throw Fail(AuthError.InvalidResetToken, AuthMessages.InvalidResetToken);
        var digest = Tokens.Digest(code);
        var entry = db.ResetToken(digest);
        if (entry is not { } e || e.Used) throw Fail(AuthError.InvalidResetToken, AuthMessages.InvalidResetToken);
        if (e.ExpiresAt <= _clock.UtcNow.ToUnixTimeMilliseconds()) throw Fail(AuthError.CodeExpired, AuthMessages.ResetTokenExpired);
        if (db.AccountByUid(e.Uid) is null) throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
        CheckNewPassword(newPassword);

        var (salt, hash) = PasswordHasher.Hash(newPassword, _options.PasswordHashIterations);
        db.SetPassword(e.Uid, salt, hash, _options.PasswordHashIterations);
        db.MarkResetUsed(digest);
        // Other devices that knew the old password lose their sessions.
        db.DeleteOtherSessions(e.Uid, CurrentUser?.Uid == e.Uid ? _sessionHash : null);
        Log($"Auth: password reset for {e.Uid}");
        return true;
    });

    public Task<AuthAccount> UpdateEmailAsync(string newEmail)
    {
        var account = CurrentUser;
        DateTimeOffset? signedInAt;
        lock (_stateLock) signedInAt = _signedInAt;
        return Enqueue(() =>
        {
            var db = Database();
            if (account is null) throw Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
            var now = _clock.UtcNow;
            if (signedInAt is not { } at || now - at > _options.RecentLoginWindow || now < at)
                throw Fail(AuthError.RequiresRecentLogin, AuthMessages.RequiresRecentLogin);
            var normalised = CheckEmail(newEmail);
            var row = db.AccountByUid(account.Uid) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            if (row.Email != normalised)
            {
                if (!db.SetEmail(row.Uid, normalised)) throw Fail(AuthError.EmailAlreadyInUse, AuthMessages.EmailAlreadyInUse);
                if (row.Email is { } old)
                {
                    _outbox.Write(OutboxChannel.Mail, old, "Your Zentarra sign-in e-mail was changed",
                        $"Hello,\n\nThe sign-in e-mail of your Zentarra account was changed to {normalised}.\n" +
                        "If you did not ask for this, reset your password at once.\n", null, now);
                }
                Log($"Auth: e-mail changed for {row.Uid}");
            }
            var updated = new AuthAccount(row.Uid, normalised, row.Phone);
            ReplaceCurrent(updated);
            return updated;
        });
    }

    // ---------------------------------------------------------------- sign-out and deletion

    public void SignOut()
    {
        SetCurrent(null, null);
        Enqueue(() =>
        {
            // Runs after anything called before it, so a sign-in still in flight ends signed out too.
            SetCurrent(null, null);
            try
            {
                EndSession();
            }
            catch (SqliteException e)
            {
                Warn($"Auth: cannot remove the stored session: {e.Message}");
            }
            return true;
        }, wrapErrors: false);
    }

    public Task DeleteCurrentUserAsync()
    {
        var account = CurrentUser;
        if (account is null) return Task.FromException(Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser));
        SetCurrent(null, null);
        return Enqueue(() =>
        {
            var db = Database();
            var row = db.AccountByUid(account.Uid);
            db.DeleteAccount(account.Uid, row?.Phone);
            if (CurrentUser is null) EndSession();
            Log($"Auth: account deleted {account.Uid}");
            return true;
        });
    }

    private void EndSession()
    {
        if (_sessionHash is not null && _db is not null) _db.DeleteSession(_sessionHash);
        _sessionHash = null;
        TryDelete(SessionFile);
    }

    // ---------------------------------------------------------------- phone verification

    public void VerifyPhoneNumber(PhoneVerificationRequest request, PhoneVerificationCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callbacks);
        var context = SynchronizationContext.Current;
        Enqueue(() =>
        {
            string verificationId;
            string resendToken;
            try
            {
                (verificationId, resendToken) = StartPhoneSession(request);
            }
            catch (Exception e)
            {
                // Every failure reaches the caller's callback; none is lost on the queue.
                var message = e is AuthException ? e.Message : $"An internal error has occurred. {e.Message}";
                Warn($"Auth: phone verification failed: {message}");
                if (callbacks.VerificationFailed is { } failed) ContextEvent<Action>.Dispatch(context, () => failed(message));
                return false;
            }

            if (callbacks.CodeSent is { } sent)
                ContextEvent<Action>.Dispatch(context, () => sent(verificationId, new ResendToken(resendToken)));
            // A desktop cannot read the SMS itself: automatic retrieval always runs out.
            var wait = TimeSpan.FromMilliseconds(Math.Clamp(request.AutoVerifyTimeoutMs, 0, MaxAutoVerifyMs));
            _ = TimeOutLater(wait, verificationId, context, callbacks.CodeAutoRetrievalTimeOut);
            return true;
        }, wrapErrors: false);
    }

    private async Task TimeOutLater(TimeSpan wait, string verificationId, SynchronizationContext? context, Action<string>? timedOut)
    {
        try
        {
            await (_options.Delay ?? Task.Delay)(wait, _disposing.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (timedOut is not null && !_disposing.IsCancellationRequested)
            ContextEvent<Action>.Dispatch(context, () => timedOut(verificationId));
    }

    private (string VerificationId, string ResendToken) StartPhoneSession(PhoneVerificationRequest request)
    {
        var db = Database();
        var phone = NormalisePhone(request.PhoneNumber);
        var now = _clock.UtcNow;
        var nowMs = now.ToUnixTimeMilliseconds();
        var latest = db.LatestPhoneSession(phone);
        var resendToken = Tokens.NewToken();

        if (request.ResendToken is { } given)
        {
            if (latest is null || !CryptographicOperations.FixedTimeEquals(Tokens.Digest(given.Value), latest.ResendHash))
                throw Fail(AuthError.InvalidVerificationId, "The resend token is not valid for this phone number. Request a new code.");
        }
        else if (latest is { State: PhoneSessionState.Open } open && open.ExpiresAt > nowMs &&
                 nowMs - open.CreatedAt < (long)_options.SmsResendWindow.TotalMilliseconds)
        {
            // A repeated request right after the last one keeps that code; no second SMS.
            db.SetResendHash(open.VerificationId, Tokens.Digest(resendToken));
            Log($"Auth: verification code for {MaskPhone(phone)} still pending; no new SMS");
            return (open.VerificationId, resendToken);
        }

        var hourAgo = (now - TimeSpan.FromHours(1)).ToUnixTimeMilliseconds();
        if (db.PhoneRequestsSince(phone, hourAgo) >= _options.MaxSmsPerHour)
            throw Fail(AuthError.TooManyRequests, AuthMessages.TooManySmsRequests);

        var verificationId = Tokens.NewToken(24);
        var code = Tokens.NewSmsCode();
        db.AddPhoneSession(new PhoneSessionRow(verificationId, phone, CodeDigest(verificationId, code),
            Tokens.Digest(resendToken), nowMs, (now + _options.SmsCodeLifetime).ToUnixTimeMilliseconds(), 0, PhoneSessionState.Open));
        var minutes = Math.Max(1, (int)Math.Round(_options.SmsCodeLifetime.TotalMinutes));
        var sms = _outbox.Write(OutboxChannel.Sms, phone, "Zentarra verification code",
            $"{code} is your verification code for Zentarra. It expires in {minutes} minutes.", null, now);
        Log($"Auth: verification code for {MaskPhone(phone)} written to {sms.FilePath}");
        return (verificationId, resendToken);
    }

    public PhoneCredential GetPhoneCredential(string? verificationId, string? code) => new(verificationId, code?.Trim());

    public Task<AuthAccount> SignInWithCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return Enqueue(() =>
        {
            var db = Database();
            var session = CheckCode(db, credential);
            var now = _clock.UtcNow;
            var row = db.AccountByPhone(session.Phone);
            if (row is null)
            {
                row = new AccountRow(NewUid(db), null, session.Phone, null, null, 0,
                    now.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), 0, 0, null);
                if (!db.InsertAccount(row)) throw Fail(AuthError.CredentialAlreadyInUse, AuthMessages.CredentialAlreadyInUse);
                Log($"Auth: account created {row.Uid} from a phone number");
            }
            db.SetPhoneAttempts(session.VerificationId, session.Attempts, PhoneSessionState.Used);
            db.RecordSignIn(row.Uid, now.ToUnixTimeMilliseconds());
            var account = ToAccount(row);
            StartSession(db, account, now);
            Log($"Auth: signed in {account.Uid} with a phone code");
            return account;
        });
    }

    public Task<AuthAccount> LinkWithCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var account = CurrentUser;
        return Enqueue(() =>
        {
            var db = Database();
            if (account is null) throw Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
            var row = db.AccountByUid(account.Uid) ?? throw Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            var session = CheckCode(db, credential);
            if (db.AccountByPhone(session.Phone) is { } owner && owner.Uid != row.Uid)
                throw Fail(AuthError.CredentialAlreadyInUse, AuthMessages.CredentialAlreadyInUse);
            db.SetPhone(row.Uid, session.Phone);
            db.SetPhoneAttempts(session.VerificationId, session.Attempts, PhoneSessionState.Used);
            var updated = new AuthAccount(row.Uid, row.Email, session.Phone);
            ReplaceCurrent(updated);
            Log($"Auth: phone number {MaskPhone(session.Phone)} linked to {row.Uid}");
            return updated;
        });
    }

    /// <summary>Checks a typed code against its verification; a wrong one counts as an attempt.</summary>
    private PhoneSessionRow CheckCode(AuthDatabase db, PhoneCredential credential)
    {
        if (credential.VerificationId.Length == 0) throw Fail(AuthError.InvalidVerificationId, AuthMessages.InvalidVerificationId);
        var session = db.PhoneSession(credential.VerificationId)
            ?? throw Fail(AuthError.InvalidVerificationId, AuthMessages.InvalidVerificationId);
        switch (session.State)
        {
            case PhoneSessionState.Used:
            case PhoneSessionState.Superseded:
                throw Fail(AuthError.CodeExpired, AuthMessages.CodeExpired);
            case PhoneSessionState.Exhausted:
                throw Fail(AuthError.TooManyRequests, AuthMessages.TooManyCodeAttempts);
        }
        if (session.ExpiresAt <= _clock.UtcNow.ToUnixTimeMilliseconds()) throw Fail(AuthError.CodeExpired, AuthMessages.CodeExpired);

        var matches = credential.IsValid() &&
                      CryptographicOperations.FixedTimeEquals(CodeDigest(session.VerificationId, credential.Code), session.CodeHash);
        if (!matches)
        {
            var attempts = session.Attempts + 1;
            db.SetPhoneAttempts(session.VerificationId, attempts,
                attempts >= _options.MaxCodeAttempts ? PhoneSessionState.Exhausted : PhoneSessionState.Open);
            throw Fail(AuthError.InvalidVerificationCode, AuthMessages.InvalidVerificationCode);
        }
        return session;
    }

    private static byte[] CodeDigest(string verificationId, string code) => Tokens.Digest(verificationId + ":" + code);

    // ---------------------------------------------------------------- helpers

    private string SessionFile => Path.Combine(_dataDir, SessionFileName);

    private void StartSession(AuthDatabase db, AuthAccount account, DateTimeOffset now)
    {
        if (_sessionHash is not null) db.DeleteSession(_sessionHash);
        var token = Tokens.NewToken();
        var hash = Tokens.Digest(token);
        db.AddSession(hash, account.Uid, now.ToUnixTimeMilliseconds());
        AtomicFile.WriteAllText(SessionFile, token);
        _sessionHash = hash;
        SetCurrent(account, now);
    }

    private void RecordFailure(AuthDatabase db, AccountRow row, DateTimeOffset now)
    {
        var failed = row.FailedCount + 1;
        var lockouts = row.Lockouts;
        long? lockedUntil = null;
        if (failed >= _options.MaxFailedSignIns)
        {
            lockouts++;
            var ticks = _options.FirstLockout.Ticks * Math.Pow(2, Math.Min(lockouts - 1, 30));
            var length = TimeSpan.FromTicks((long)Math.Min(ticks, _options.MaxLockout.Ticks));
            lockedUntil = (now + length).ToUnixTimeMilliseconds();
            Log($"Auth: {row.Uid} locked for {length.TotalSeconds:0} s after {failed} failed sign-ins");
        }
        else
        {
            Log($"Auth: sign-in failed for {row.Uid} ({failed} in a row)");
        }
        db.RecordFailure(row.Uid, failed, lockouts, lockedUntil);
    }

    private void SetCurrent(AuthAccount? account, DateTimeOffset? signedInAt)
    {
        bool changed;
        lock (_stateLock)
        {
            changed = _current?.Uid != account?.Uid;
            _current = account;
            _signedInAt = account is null ? null : signedInAt;
        }
        if (changed) _stateChanged.Raise(h => h(this, EventArgs.Empty));
    }

    /// <summary>New details of the same signed-in account; no state notification.</summary>
    private void ReplaceCurrent(AuthAccount updated)
    {
        lock (_stateLock)
        {
            if (_current?.Uid == updated.Uid) _current = updated;
        }
    }

    private AuthDatabase Database()
    {
        if (!_available || _db is null) throw Fail(AuthError.Unavailable, AuthMessages.NotInitialised);
        return _db;
    }

    private static string NewUid(AuthDatabase db)
    {
        while (true)
        {
            var uid = Tokens.NewId(28);
            if (db.AccountByUid(uid) is null) return uid;
        }
    }

    private static AuthAccount ToAccount(AccountRow row) => new(row.Uid, row.Email, row.Phone);

    /// <summary>E-mail as accounts are keyed: trimmed and lower case.</summary>
    public static string NormaliseEmail(string? email) => (email ?? "").Trim().ToLowerInvariant();

    private static string CheckEmail(string? email)
    {
        var normalised = NormaliseEmail(email);
        if (normalised.Length == 0) throw Fail(AuthError.MissingEmail, AuthMessages.MissingEmail);
        if (normalised.Length > 254 || !EmailPattern().IsMatch(normalised)) throw Fail(AuthError.InvalidEmail, AuthMessages.InvalidEmail);
        return normalised;
    }

    private static void CheckNewPassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) throw Fail(AuthError.MissingPassword, AuthMessages.MissingPassword);
        if (password.Length < 6) throw Fail(AuthError.WeakPassword, AuthMessages.WeakPassword);
    }

    private static string NormalisePhone(string? phone)
    {
        var digits = new StringBuilder();
        foreach (var c in phone ?? "")
        {
            if (c is ' ' or '-' or '(' or ')' or '.') continue;
            digits.Append(c);
        }
        var normalised = digits.ToString();
        if (!PhonePattern().IsMatch(normalised)) throw Fail(AuthError.InvalidPhoneNumber, AuthMessages.InvalidPhoneNumber);
        return normalised;
    }

    private static string MaskPhone(string phone) =>
        phone.Length <= 4 ? "****" : new string('*', phone.Length - 4) + phone[^4..];

    /// <summary>The reset code from what the player pasted: the code itself or the whole link.</summary>
    private static string ResetCodeOf(string? pasted)
    {
        var text = (pasted ?? "").Trim();
        var at = text.IndexOf("oobCode=", StringComparison.Ordinal);
        if (at >= 0)
        {
            text = text[(at + "oobCode=".Length)..];
            var end = text.IndexOf('&');
            if (end >= 0) text = text[..end];
        }
        return text;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A session file that cannot be removed is caught by its revoked row at the next start.
        }
    }

    private static AuthException Fail(AuthError error, string message) => new(error, message);

    private void Log(string line) => _options.Log?.Info(line);

    private void Warn(string line) => _options.Log?.Warn(line);

    [GeneratedRegex(@"^[a-z0-9.!#$%&'*+/=?^_`{|}~-]+@[a-z0-9](?:[a-z0-9-]*[a-z0-9])?(?:\.[a-z0-9](?:[a-z0-9-]*[a-z0-9])?)*\.[a-z]{2,}$", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^\+[1-9][0-9]{6,14}$", RegexOptions.CultureInvariant)]
    private static partial Regex PhonePattern();

    /// <summary>Runs work after everything queued before it, off the calling thread.</summary>
    private Task<T> Enqueue<T>(Func<T> work, bool wrapErrors = true)
    {
        Task<T> task;
        lock (_queueLock)
        {
            if (_disposed) return Task.FromException<T>(new ObjectDisposedException(nameof(LocalAuthService)));
            task = _tail.ContinueWith(_ =>
            {
                try
                {
                    return work();
                }
                catch (Exception e) when (wrapErrors && e is not AuthException)
                {
                    _options.Log?.Error($"Auth: internal error: {e.GetType().Name}: {e.Message}");
                    throw new AuthException(AuthError.Unknown, $"An internal error has occurred. {e.Message}", e);
                }
            }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            _tail = task;
        }
        // Callers await the tracked task, whose continuation is queued before the work counts as done.
        return _options.PendingWork?.Track(task) ?? task;
    }

    public async ValueTask DisposeAsync()
    {
        Task tail;
        lock (_queueLock)
        {
            if (_disposed) return;
            _disposed = true;
            tail = _tail;
        }
        _disposing.Cancel();
        try
        {
            await tail.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Its caller saw the failure; closing goes on.
        }
        _db?.Dispose();
        _db = null;
        _available = false;
        _disposing.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
