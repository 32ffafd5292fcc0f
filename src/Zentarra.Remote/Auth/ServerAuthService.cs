using System.Text.Json;
using System.Text.Json.Nodes;
using Zentarra.Engine.Files;
using Zentarra.Engine.Threading;
using Zentarra.Platform.Auth;
using Zentarra.Remote.Protocol;

namespace Zentarra.Remote.Auth;

/// <summary>
/// The accounts service of a shared Zentarra server. The session token it gets at sign-in goes into the
/// shared <see cref="ServerSession"/> (so the document store's requests carry it) and into the data
/// folder's session file, from which the next start signs back in once the server confirms the session.
/// Calls run in order off the calling thread; failures are <see cref="AuthException"/>s in the server's
/// words, an unreachable server as <see cref="AuthError.Unavailable"/>.
/// </summary>
public sealed class ServerAuthService : IAuthService, IAsyncDisposable, IDisposable
{
    public const string SessionFileName = "server-session";
    private const int MaxAutoVerifyMs = 120_000;

    private readonly ServerSession _session;
    private readonly ServerAuthOptions _options;
    private readonly AuthClient _client;
    private readonly SessionFile _file;
    private readonly OrderedCalls _calls;
    private readonly ContextEvent<EventHandler> _stateChanged = new();
    private readonly CancellationTokenSource _disposing = new();
    private readonly Lock _gate = new();
    private AuthAccount? _current;
    private DateTimeOffset? _signedInAt;
    private volatile bool _available;

    public ServerAuthService(ServerSession session, string dataDir, ServerAuthOptions? options = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        _session = session;
        _options = options ?? new ServerAuthOptions();
        DataDir = dataDir;
        _client = new AuthClient(session.ServerUrl, _options.RequestTimeout, handler);
        _file = new SessionFile(Path.Combine(dataDir, SessionFileName));
        _calls = new OrderedCalls(_options.PendingWork);
    }

    public string DataDir { get; }

    public string AppName => _options.AppName;

    public int MaxAutoVerifyTimeoutMs => MaxAutoVerifyMs;

    public AuthAccount? CurrentUser
    {
        get { lock (_gate) return _current; }
    }

    public event EventHandler? StateChanged
    {
        add
        {
            var context = _stateChanged.Add(value);
            if (value is not null)
                ContextEvent<EventHandler>.Dispatch(context, () => value(this, EventArgs.Empty));
        }
        remove => _stateChanged.Remove(value);
    }

    /// <summary>Completes when every call made so far has finished.</summary>
    public Task WhenIdleAsync() => _calls.WhenIdleAsync();

    // ---------------------------------------------------------------- set-up

    public Task<DependencyCheckResult> CheckAndFixDependenciesAsync() => _calls.Enqueue(async () =>
    {
        if (_available)
            return DependencyCheckResult.Available;
        try
        {
            AtomicFile.CreatePrivateFolder(DataDir);
            var token = _file.Read(_session.ServerUrl);
            if (token is not null && !await RestoreAsync(token))
                _file.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Warn($"Auth: cannot use the session file {_file.Path}: {e.Message}");
            _file.Delete();
        }
        catch (AuthException e) when (e.Error is AuthError.Unavailable or AuthError.Unknown)
        {
            // The session may still be good: the file stays for the next check.
            Warn($"Auth: cannot restore the session from {_session.ServerUrl}: {e.Message}");
            return new DependencyCheckResult(DependencyStatus.UnavailableOther, $"The server {_session.ServerUrl} cannot be reached: {e.Message}");
        }
        _available = true;
        return DependencyCheckResult.Available;
    });

    // True when the server still knows the stored session; false when it ended.
    private async Task<bool> RestoreAsync(string token)
    {
        try
        {
            var account = AuthClient.Account(await _client.PostAsync(AuthWire.SessionRoute, null, token));
            _session.SetToken(token);
            Log($"Auth: session restored for {account.Uid}");
            Set(account, signedInAt: null);
            return true;
        }
        catch (AuthException e) when (e.Error is AuthError.NoSignedInUser or AuthError.UserNotFound)
        {
            // Signed out, reset or deleted elsewhere: the stale file must not keep anyone signed in.
            return false;
        }
    }

    private void CheckAvailable()
    {
        if (!_available)
            throw new AuthException(AuthError.Unavailable, AuthMessages.NotInitialised);
    }

    // ---------------------------------------------------------------- e-mail and password

    public Task<AuthAccount> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SignInAsync(AuthWire.SignInRoute, new JsonObject { ["email"] = email, ["password"] = password });

    public Task<AuthAccount> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        SignInAsync(AuthWire.SignUpRoute, new JsonObject { ["email"] = email, ["password"] = password });

    private Task<AuthAccount> SignInAsync(string route, JsonObject body) => _calls.Enqueue(async () =>
    {
        CheckAvailable();
        var (token, account) = AuthClient.Session(await _client.PostAsync(route, body));
        var previous = _session.Token;
        Start(token, account);
        // The new session replaces this device's earlier one; a token nobody holds any more must not stay valid.
        if (previous is not null && previous != token)
            await EndOnServerAsync(previous);
        return account;
    });

    public Task<AuthAccount> UpdateEmailAsync(string newEmail)
    {
        // The account and its sign-in as they are at the call, not when the call runs.
        var (account, signedInAt, token) = Snapshot();
        return _calls.Enqueue(async () =>
        {
            CheckAvailable();
            if (account is null || token is null)
                throw new AuthException(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
            // A session restored at start is never recent; the server checks the time of a sign-in of this run itself.
            if (signedInAt is null)
                throw new AuthException(AuthError.RequiresRecentLogin, AuthMessages.RequiresRecentLogin);
            var updated = AuthClient.Account(await _client.PostAsync(AuthWire.EmailRoute, new JsonObject { ["email"] = newEmail }, token));
            Replace(updated);
            return updated;
        });
    }

    public Task SendPasswordResetEmailAsync(string email) => _calls.Enqueue(async () =>
    {
        CheckAvailable();
        await _client.PostAsync(AuthWire.ResetSendRoute, new JsonObject { ["email"] = email });
        return true;
    });

    public Task ConfirmPasswordResetAsync(string token, string newPassword)
    {
        var (_, _, session) = Snapshot();
        return _calls.Enqueue(async () =>
        {
            CheckAvailable();
            // With this device's session as the bearer, the server keeps it and ends the others.
            await _client.PostAsync(AuthWire.ResetConfirmRoute, new JsonObject { ["token"] = token, ["password"] = newPassword }, session);
            return true;
        });
    }

    // ---------------------------------------------------------------- sign-out and deletion

    public void SignOut()
    {
        var (_, _, token) = Snapshot();
        End();
        _calls.Enqueue(async () =>
        {
            // Runs after anything called before it, so a sign-in still in flight ends signed out too.
            var latest = _session.Token;
            End();
            foreach (var ended in new[] { token, latest }.OfType<string>().Distinct())
                await EndOnServerAsync(ended);
            return true;
        });
    }

    private async Task EndOnServerAsync(string token)
    {
        try
        {
            await _client.PostAsync(AuthWire.SignOutRoute, null, token);
        }
        catch (AuthException e)
        {
            Warn($"Auth: the server did not hear of the sign-out: {e.Message}");
        }
    }

    public Task DeleteCurrentUserAsync()
    {
        var (account, _, token) = Snapshot();
        if (account is null || token is null)
            return Task.FromException(new AuthException(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser));
        End();
        return _calls.Enqueue(async () =>
        {
            CheckAvailable();
            await _client.PostAsync(AuthWire.DeleteRoute, null, token);
            // Unless someone signed in meanwhile, the store knows the account's documents went with it.
            if (_session.Token is null)
                _session.AccountDeleted(account.Uid);
            Log($"Auth: account deleted {account.Uid}");
            return true;
        });
    }

    // ---------------------------------------------------------------- phone verification

    public void VerifyPhoneNumber(PhoneVerificationRequest request, PhoneVerificationCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callbacks);
        var context = SynchronizationContext.Current;
        _calls.Enqueue(async () =>
        {
            string verificationId, resendToken;
            try
            {
                CheckAvailable();
                var body = new JsonObject { ["phoneNumber"] = request.PhoneNumber, ["resendToken"] = request.ResendToken?.Value };
                var answer = await _client.PostAsync(AuthWire.PhoneSendRoute, body);
                verificationId = AuthWire.String(answer, "verificationId") ?? throw new FormatException("The answer holds no verification id.");
                resendToken = AuthWire.String(answer, "resendToken") ?? throw new FormatException("The answer holds no resend token.");
            }
            catch (Exception e)
            {
                // Every failure reaches the caller's callback; none is lost on the queue.
                var message = e is AuthException ? e.Message : $"An internal error has occurred. {e.Message}";
                Warn($"Auth: phone verification failed: {message}");
                if (callbacks.VerificationFailed is { } failed)
                    ContextEvent<Action>.Dispatch(context, () => failed(message));
                return false;
            }
            if (callbacks.CodeSent is { } sent)
                ContextEvent<Action>.Dispatch(context, () => sent(verificationId, new ResendToken(resendToken)));
            // A desktop cannot read the SMS itself: automatic retrieval always runs out.
            var wait = TimeSpan.FromMilliseconds(Math.Clamp(request.AutoVerifyTimeoutMs, 0, MaxAutoVerifyMs));
            if (callbacks.CodeAutoRetrievalTimeOut is { } timedOut)
                _ = ContextEvent<Action>.DispatchAfterAsync(wait, _options.Delay, context, () => timedOut(verificationId), _disposing.Token);
            return true;
        });
    }

    public PhoneCredential GetPhoneCredential(string? verificationId, string? code) => new(verificationId, code?.Trim());

    public Task<AuthAccount> SignInWithCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return SignInAsync(AuthWire.PhoneSignInRoute, new JsonObject { ["verificationId"] = credential.VerificationId, ["code"] = credential.Code });
    }

    public Task<AuthAccount> LinkWithCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var (account, _, token) = Snapshot();
        return _calls.Enqueue(async () =>
        {
            CheckAvailable();
            if (account is null || token is null)
                throw new AuthException(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
            var body = new JsonObject { ["verificationId"] = credential.VerificationId, ["code"] = credential.Code };
            var updated = AuthClient.Account(await _client.PostAsync(AuthWire.PhoneLinkRoute, body, token));
            Replace(updated);
            return updated;
        });
    }

    // ---------------------------------------------------------------- the signed-in account

    private (AuthAccount? Account, DateTimeOffset? SignedInAt, string? Token) Snapshot()
    {
        lock (_gate)
            return (_current, _signedInAt, _current is null ? null : _session.Token);
    }

    // A new session: the store carries its token before anyone hears of the new account.
    private void Start(string token, AuthAccount account)
    {
        _file.Write(_session.ServerUrl, token);
        _session.SetToken(token);
        Log($"Auth: signed in {account.Uid}");
        Set(account, DateTimeOffset.UtcNow);
    }

    private void End()
    {
        _session.SetToken(null);
        _file.Delete();
        Set(null, null);
    }

    private void Set(AuthAccount? account, DateTimeOffset? signedInAt)
    {
        bool changed;
        lock (_gate)
        {
            changed = _current?.Uid != account?.Uid;
            _current = account;
            _signedInAt = account is null ? null : signedInAt;
        }
        if (changed)
            _stateChanged.Raise(h => h(this, EventArgs.Empty));
    }

    private void Replace(AuthAccount updated)
    {
        lock (_gate)
        {
            if (_current?.Uid == updated.Uid)
                _current = updated;
        }
    }

    private void Log(string line) => _options.Log?.Info(line);

    private void Warn(string line) => _options.Log?.Warn(line);

    // ---------------------------------------------------------------- closing

    public async ValueTask DisposeAsync()
    {
        var tail = _calls.Close();
        if (tail is null)
            return;
        _disposing.Cancel();
        try
        {
            await tail.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Its caller saw the failure; closing goes on.
        }
        _client.Dispose();
        _disposing.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
