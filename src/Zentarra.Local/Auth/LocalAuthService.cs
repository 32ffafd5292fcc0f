using Microsoft.Data.Sqlite;
using Zentarra.Engine.Files;
using Zentarra.Engine.Timing;
using Zentarra.Platform.Auth;
using static Zentarra.Local.Auth.AuthContext;
using Zentarra.Engine.Threading;

namespace Zentarra.Local.Auth;

/// <summary>
/// The authentication service embedded in the data folder: accounts in <c>auth.db</c>, a
/// persisted session, mail and SMS delivered to the local outbox. Every operation runs on one
/// ordered background queue (<see cref="AuthQueue"/>); the work itself lives with what it is
/// about: <see cref="EmailAccounts"/>, <see cref="PhoneCodes"/>, <see cref="PasswordReset"/> and
/// the session file (<see cref="AuthSession"/>).
/// </summary>
public sealed class LocalAuthService : IAuthService, IAsyncDisposable, IDisposable
{
    public const string SessionFileName = "auth-session";
    public const string ResetLinkPrefix = AuthMail.ResetLinkPrefix;
    /// <summary>
    /// Upper bound for the wait in VerifyPhoneNumber: a request for 300,000 ms waits 120,000, and a
    /// negative one waits 0.
    /// </summary>
    private const int MaxAutoVerifyMs = 120_000;

    private readonly AuthContext _context;
    private readonly AuthQueue _queue;
    private readonly AuthSession _session;
    private readonly EmailAccounts _email;
    private readonly PasswordReset _reset;
    private readonly PhoneCodes _phone;
    private readonly CancellationTokenSource _disposing = new();

    /// <summary>
    /// Opens no file and no database; that is left to the dependency check. The session only stores
    /// the reference to this service, as the sender of its notifications.
    /// </summary>
    public LocalAuthService(string dataDir, IClock clock, LocalAuthOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(clock);
        options ??= new LocalAuthOptions();
        if (options.PasswordHashIterations < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "PasswordHashIterations must be at least 1.");
        _context = new AuthContext(dataDir, clock, options);
        _queue = new AuthQueue(_context);
        _session = new AuthSession(_context, this);
        _email = new EmailAccounts(_context, _session);
        _reset = new PasswordReset(_context, _session);
        _phone = new PhoneCodes(_context, _session);
    }

    public string AppName => _context.Options.AppName;

    public int MaxAutoVerifyTimeoutMs => MaxAutoVerifyMs;

    /// <summary>The outbox the service writes reset mails and SMS codes to.</summary>
    public Outbox Outbox => _context.Outbox;

    public AuthAccount? CurrentUser => _session.Current;

    public event EventHandler? StateChanged
    {
        // Adding a handler also calls it with the current state; on a thread without a
        // synchronization context that call runs before the add returns.
        add => _session.AddListener(value);
        remove => _session.RemoveListener(value);
    }

    /// <summary>Completes when every operation called so far has finished.</summary>
    public Task WhenIdleAsync() => _queue.WhenIdleAsync();

    /// <summary>E-mail as accounts are keyed: trimmed and lower case.</summary>
    public static string NormaliseEmail(string? email) => AuthInput.NormaliseEmail(email);

    // ---------------------------------------------------------------- set-up

    public Task<DependencyCheckResult> CheckAndFixDependenciesAsync() => _queue.Enqueue(() =>
    {
        // A repeated check stops here, so it cannot restore the stored session a second time.
        if (_context.Available) return DependencyCheckResult.Available;
        try
        {
            AtomicFile.CreatePrivateFolder(_context.DataDir);
            _context.Db ??= AuthDatabase.Open(_context.DataDir);
            _session.Restore(_context.Db);
            // Set last, so a failure while opening or restoring leaves the service unavailable.
            _context.Available = true;
            return DependencyCheckResult.Available;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Left closed, so the next check tries again from the start.
            _context.Db?.Dispose();
            _context.Db = null;
            var file = Path.Combine(_context.DataDir, AuthDatabase.FileName);
            _context.Warn($"Auth: cannot open the accounts file {file}: {e.Message}");
            // A database error is reported as invalid, a file or access error as a permission
            // problem. With wrapErrors off, other exceptions reach the caller unchanged.
            return new DependencyCheckResult(e is SqliteException ? DependencyStatus.UnavailableInvalid : DependencyStatus.UnavailablePermission,
                $"Cannot open the accounts file {file}: {e.Message}");
        }
    }, wrapErrors: false);

    // ---------------------------------------------------------------- e-mail and password

    public Task<AuthAccount> SignInWithEmailAndPasswordAsync(string email, string password) =>
        _queue.Enqueue(() => _email.SignIn(email, password));

    public Task<AuthAccount> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        _queue.Enqueue(() => _email.Create(email, password));

    /// <summary>
    /// A missing account is not refused here but in the queued work, so that failure arrives
    /// through the task. The age of the sign-in is measured when the work runs, so time spent in
    /// the queue counts.
    /// </summary>
    public Task<AuthAccount> UpdateEmailAsync(string newEmail)
    {
        // The account and its sign-in time as they are at the call, not when the work runs.
        var account = _session.Current;
        var signedInAt = _session.SignedInAt;
        return _queue.Enqueue(() => _email.UpdateEmail(account, signedInAt, newEmail));
    }

    /// <summary>
    /// The returned true only gives Enqueue a result type; callers see a plain Task.
    /// </summary>
    public Task SendPasswordResetEmailAsync(string email) => _queue.Enqueue(() =>
    {
        _reset.SendMail(email);
        return true;
    });

    public Task ConfirmPasswordResetAsync(string token, string newPassword) => _queue.Enqueue(() =>
    {
        _reset.Confirm(token, newPassword);
        return true;
    });

    // ---------------------------------------------------------------- sign-out and deletion

    public void SignOut()
    {
        // Takes effect at once for CurrentUser and listeners, without waiting for the queue. The
        // queued call below raises no second event unless an account was signed in between.
        _session.Set(null, null);
        _queue.Enqueue(() =>
        {
            // Runs after anything called before it, so a sign-in still in flight ends signed out too.
            _session.Set(null, null);
            // Nobody awaits this task, so a database failure is logged here or it would go unseen.
            try
            {
                // Before a successful dependency check the database is null; End then only removes
                // the file.
                _session.End(_context.Db);
            }
            catch (SqliteException e)
            {
                _context.Warn($"Auth: cannot remove the stored session: {e.Message}");
            }
            return true;
        }, wrapErrors: false);
    }

    public Task DeleteCurrentUserAsync()
    {
        var account = _session.Current;
        if (account is null) return Task.FromException(Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser));
        // Signs out before the deletion is queued, so the game stops showing the account at once.
        _session.Set(null, null);
        return _queue.Enqueue(() =>
        {
            var db = _context.Database();
            // Read before the deletion because the phone number is needed for it; the row may
            // already be gone, and the number is then null.
            var row = db.AccountByUid(account.Uid);
            db.DeleteAccount(account.Uid, row?.Phone);
            // If a sign-in for B was queued before A's deletion, B is current by now and the open
            // session is B's, so it must stay.
            if (_session.Current is null) _session.End(db);
            _context.Log($"Auth: account deleted {account.Uid}");
            return true;
        });
    }

    // ---------------------------------------------------------------- phone verification

    public void VerifyPhoneNumber(PhoneVerificationRequest request, PhoneVerificationCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callbacks);
        var context = SynchronizationContext.Current;
        _queue.Enqueue(() =>
        {
            string verificationId;
            string resendToken;
            try
            {
                (verificationId, resendToken) = _phone.Send(request);
            }
            catch (Exception e)
            {
                // Every failure reaches the caller's callback; none is lost on the queue.
                var message = e is AuthException ? e.Message : $"An internal error has occurred. {e.Message}";
                _context.Warn($"Auth: phone verification failed: {message}");
                if (callbacks.VerificationFailed is { } failed) ContextEvent<Action>.Dispatch(context, () => failed(message));
                return false;
            }

            if (callbacks.CodeSent is { } sent)
                ContextEvent<Action>.Dispatch(context, () => sent(verificationId, new ResendToken(resendToken)));
            // A desktop cannot read the SMS itself: automatic retrieval always runs out.
            var wait = TimeSpan.FromMilliseconds(Math.Clamp(request.AutoVerifyTimeoutMs, 0, MaxAutoVerifyMs));
            if (callbacks.CodeAutoRetrievalTimeOut is { } timedOut)
                _ = ContextEvent<Action>.DispatchAfterAsync(wait, _context.Options.Delay, context, () => timedOut(verificationId), _disposing.Token);
            return true;
        }, wrapErrors: false);
    }

    /// <summary>
    /// Checks nothing and skips the queue: blanks around the code are dropped, and a null code
    /// stays null.
    /// </summary>
    public PhoneCredential GetPhoneCredential(string? verificationId, string? code) => new(verificationId, code?.Trim());

    public Task<AuthAccount> SignInWithCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return _queue.Enqueue(() => _phone.SignIn(credential));
    }

    public Task<AuthAccount> LinkWithCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        // Taken at the call, so a later sign-in or sign-out does not change which account is
        // linked.
        var account = _session.Current;
        return _queue.Enqueue(() => _phone.Link(account, credential));
    }

    // ---------------------------------------------------------------- closing

    public async ValueTask DisposeAsync()
    {
        // Null means an earlier call already closed the queue, so the teardown runs once. From
        // here on new operations get an ObjectDisposedException.
        var tail = _queue.Close();
        if (tail is null) return;
        _disposing.Cancel();
        try
        {
            // The tail is the last queued work, so once it ends nothing on the queue uses the
            // database closed below.
            await tail.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Its caller saw the failure; closing goes on.
        }
        _context.Db?.Dispose();
        _context.Db = null;
        _context.Available = false;
        _disposing.Dispose();
    }

    /// <summary>
    /// Blocks until queued work is done. The awaits above use ConfigureAwait(false), so they do not
    /// need the blocked thread to continue.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
