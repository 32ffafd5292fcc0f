/*
 * Follows a player's session from sign-in to its end and checks what the server accepts at each
 * point. GameAsync builds an accounts service and a store over one shared session, as one run of
 * the game, while StoreWith makes a store bound to a fixed token. Tests take the token out of the
 * session while it is alive, end the session in some way, and then use StoreWith to ask the server
 * whether it still honours it. Others look at what is stored in the database and in the session
 * file on disk.
 */
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Remote.Auth;

namespace Zentarra.Server.Tests.Auth;

/// <summary>The session a sign-in opens on the server: what the store's requests carry, how it ends, how it is kept.</summary>
public sealed class ServerSessionTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    /// <summary>
    /// The default folder of GameAsync. A second run over it finds the session file of the first,
    /// which one test relies on.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly ServerAuthKit _kit;
    private readonly List<IAsyncDisposable> _open = new();

    public ServerSessionTests() => _kit = new ServerAuthKit(_clock);

    public Task InitializeAsync() => _kit.StartAsync();

    public async Task DisposeAsync()
    {
        // A test may already have disposed an accounts service in this list, or the kit's server,
        // so both have to bear being disposed twice.
        foreach (var item in Enumerable.Reverse(_open))
            await item.DisposeAsync();
        await _kit.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// Without a folder the run uses the shared one; a test playing two devices has to pass its own
    /// for the second.
    /// </summary>
    private async Task<(ServerAuthService Auth, ServerDocumentStore Store, ServerSession Session)> GameAsync(string? dataDir = null)
    {
        var session = new ServerSession(_kit.Url);
        var auth = _kit.Create(dataDir ?? _data.Path, session);
        var store = new ServerDocumentStore(session, new ServerStoreOptions { ReconnectDelay = TimeSpan.FromMilliseconds(100) });
        _open.Add(auth);
        _open.Add(store);
        // The start-up check comes before any use of the service. It is also where a session kept
        // in the folder is taken up again.
        Assert.True((await auth.CheckAndFixDependenciesAsync()).IsAvailable);
        return (auth, store, session);
    }

    /// <summary>
    /// The token is fixed and tied to no session object, so whether it works is decided by the
    /// server alone. The store is closed in DisposeAsync.
    /// </summary>
    private ServerDocumentStore StoreWith(string token)
    {
        var store = new ServerDocumentStore(_kit.Url, new ServerStoreOptions { Token = token, ReconnectDelay = TimeSpan.FromMilliseconds(100) });
        _open.Add(store);
        return store;
    }

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public async Task The_store_writes_as_the_signed_in_player_and_refuses_the_token_once_signed_out()
    {
        var (auth, store, session) = await GameAsync();
        Assert.Null(session.Token);
        await Assert.ThrowsAsync<SessionRefusedException>(() => store.GetAsync("settings/main"));

        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        // Copied while the player is signed in; the session holds null after the sign-out.
        var token = session.Token!;
        await store.SetAsync($"users/{account.Uid}", Fields(("name", "Ada")));
        // A second store with only the token can read the record, so that token stands for the
        // player who wrote it.
        Assert.Equal("Ada", (await StoreWith(token).GetAsync($"users/{account.Uid}"))["name"]);
        // The session is the player's own: another player's record stays closed.
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => store.GetAsync("users/someone-else"));

        auth.SignOut();
        // SignOut returns at once, so the test waits for the service's pending work before asking
        // whether the server has ended the session.
        await auth.WhenIdleAsync();

        Assert.Null(session.Token);
        // Two separate checks: the server refuses the old token itself, and the game's store is
        // refused now that its session is empty.
        await Assert.ThrowsAsync<SessionRefusedException>(() => StoreWith(token).GetAsync($"users/{account.Uid}"));
        await Assert.ThrowsAsync<SessionRefusedException>(() => store.GetAsync($"users/{account.Uid}"));
    }

    [Fact]
    public async Task A_listener_opened_with_a_session_hears_no_more_once_it_ends()
    {
        var (auth, store, session) = await GameAsync();
        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        var path = $"users/{account.Uid}";
        await store.SetAsync(path, Fields(("n", 1L)));
        // A store with the token fixed, so the sign-out below does not touch it on the client's
        // side and only the server can end its listening.
        var old = StoreWith(session.Token!);
        var seen = new List<long>();
        var failed = new TaskCompletionSource<Exception>(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var listening = old.Listen(path, s =>
        {
            lock (seen) seen.Add(Convert.ToInt64(s["n"]));
            first.TrySetResult();
        }, e => failed.TrySetResult(e));
        // The first snapshot proves the listener was open. Without this wait, the failure could
        // come from opening it after the sign-out.
        await first.Task.WaitAsync(TimeSpan.FromSeconds(10));

        auth.SignOut();
        await auth.WhenIdleAsync();
        // An operator writes after the session has ended; a listener still being served would be
        // sent this 2.
        await StoreWith(await _kit.Server.Tokens.IssueOperatorAsync()).SetAsync(path, Fields(("n", 2L)));

        Assert.IsType<SessionRefusedException>(await failed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        lock (seen) Assert.DoesNotContain(2L, seen);
    }

    [Fact]
    public async Task Only_digests_of_session_tokens_and_passwords_are_stored()
    {
        var (auth, _, session) = await GameAsync();
        await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        var token = session.Token!;

        await using var db = new NpgsqlConnection(_kit.ConnectionString);
        await db.OpenAsync();
        // Operator sessions are left out, so exactly one row is expected: the first read finds it
        // and the second finds none.
        await using (var rows = new NpgsqlCommand("SELECT token_hash FROM sessions WHERE NOT is_operator", db))
        await using (var reader = await rows.ExecuteReaderAsync())
        {
            Assert.True(await reader.ReadAsync());
            // The stored value is the SHA-256 of the token's UTF-8 text, compared as raw bytes.
            Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(token)), reader.GetFieldValue<byte[]>(0));
            Assert.False(await reader.ReadAsync());
        }
        // No column of any accounts table holds the token or the password as text.
        await using var dump = new NpgsqlCommand(
            "SELECT string_agg(t::text, ' ') FROM (SELECT row_to_json(s)::text t FROM sessions s UNION ALL SELECT row_to_json(a)::text FROM auth_accounts a) x", db);
        // Every row of both tables, turned into JSON and joined into one string, so a column added
        // later is searched too.
        var all = (string)(await dump.ExecuteScalarAsync())!;
        Assert.DoesNotContain(token, all);
        Assert.DoesNotContain("secret1", all);
        // Binary columns appear in that JSON as hex digits, so "secret1" stored as plain bytes
        // would show as 73656372657431. Case is ignored because PostgreSQL writes hex in lower
        // case and ToHexString in upper case.
        Assert.DoesNotContain(Convert.ToHexString(Encoding.UTF8.GetBytes("secret1")), all, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_password_reset_ends_the_sessions_of_other_devices_but_keeps_the_one_resetting()
    {
        // Two runs with separate folders and sessions stand for two devices signed in to one
        // account.
        var (here, _, hereSession) = await GameAsync();
        using var elsewhereData = new TempFolder();
        var (there, _, thereSession) = await GameAsync(elsewhereData.Path);
        var account = await here.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        await there.SignInWithEmailAndPasswordAsync("player@example.com", "secret1");
        var thereToken = thereSession.Token!;

        await here.SendPasswordResetEmailAsync("player@example.com");
        // The link in the mail carries what the confirmation needs, so the outbox is read as an
        // operator to get it.
        var mail = (await _kit.OutboxAsync()).First(m => m.Channel == "mail");
        await here.ConfirmPasswordResetAsync(mail.Link!, "newsecret1");

        // The record was never written, so only the acceptance of the token matters here: a
        // refused session would throw.
        await StoreWith(hereSession.Token!).GetAsync($"users/{account.Uid}");
        await Assert.ThrowsAsync<SessionRefusedException>(() => StoreWith(thereToken).GetAsync($"users/{account.Uid}"));
    }

    [Fact]
    public async Task A_sign_in_over_a_session_ends_the_earlier_one_on_the_server()
    {
        var (auth, store, session) = await GameAsync();
        var first = await auth.CreateUserWithEmailAndPasswordAsync("first@example.com", "secret1");
        var firstToken = session.Token!;

        // Registering over the same session replaces its token, which is why the first one was
        // copied above.
        var second = await auth.CreateUserWithEmailAndPasswordAsync("second@example.com", "secret1");

        await Assert.ThrowsAsync<SessionRefusedException>(() => StoreWith(firstToken).GetAsync($"users/{first.Uid}"));
        await store.SetAsync($"users/{second.Uid}", Fields(("name", "Bo")));
        // Access is denied and the session is not refused: the store now has a valid session, but
        // of another player.
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => store.GetAsync($"users/{first.Uid}"));
    }

    [Fact]
    public async Task Deleting_the_account_removes_its_documents_with_it_and_the_game_s_last_step_finds_nothing_left()
    {
        var (auth, store, _) = await GameAsync();
        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        var own = $"users/{account.Uid}";
        // The operator's store has its own token, so it can still listen and read after the
        // player's session is gone.
        var op = StoreWith(await _kit.Server.Tokens.IssueOperatorAsync());
        // The last document's id is the player's id with an "x" added. It starts with the same
        // text, so a removal that matched by plain prefix would wrongly take it too.
        await op.CommitAsync(new WriteBatch()
            .Set(own, Fields(("email", "player@example.com")))
            .Set(own + "/ledger/e1", Fields(("amount", 0L)))
            .Set(own + "/cashOutHistory/c1", Fields(("amount", 5L)))
            .Set($"users/{account.Uid}x", Fields(("email", "neighbour@example.com"))));
        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var listening = op.Listen(own, s => { if (!s.Exists) gone.TrySetResult(); });

        // Removes the documents and signs the player out. The delete that follows must pass
        // without an error even though there is no session and nothing left to remove.
        await auth.DeleteCurrentUserAsync();
        // The game then removes the document itself, signed out by now.
        await store.DeleteAsync(own);

        await gone.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False((await op.GetAsync(own)).Exists);
        Assert.Empty(await op.GetCollectionAsync(own + "/ledger"));
        Assert.Empty(await op.GetCollectionAsync(own + "/cashOutHistory"));
        Assert.True((await op.GetAsync($"users/{account.Uid}x")).Exists);
        // Signed out, any other write is still refused.
        await Assert.ThrowsAsync<SessionRefusedException>(() => store.DeleteAsync($"users/{account.Uid}x"));
        // Only that repeated delete of the own record is let through; writing it back is refused
        // like any other write.
        await Assert.ThrowsAsync<SessionRefusedException>(() => store.SetAsync(own, Fields(("back", true))));
    }

    [Fact]
    public async Task Deleting_the_account_ends_every_session_of_it()
    {
        var (auth, _, session) = await GameAsync();
        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        // Taken from the session before the deletion, to be tried against the server afterwards.
        var token = session.Token!;

        await auth.DeleteCurrentUserAsync();

        await Assert.ThrowsAsync<SessionRefusedException>(() => StoreWith(token).GetAsync($"users/{account.Uid}"));
    }

    [Fact]
    public async Task A_session_file_of_another_server_is_never_sent_and_an_unreachable_server_keeps_it()
    {
        var (auth, _, _) = await GameAsync();
        var account = await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "secret1");
        // Pending work has to finish before the service is closed, so that the session file is in
        // its final state when it is read below.
        await auth.WhenIdleAsync();
        await auth.DisposeAsync();
        var file = Path.Combine(_data.Path, ServerAuthService.SessionFileName);
        var kept = File.ReadAllText(file);

        // Nothing listens on this port once the listener is gone.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. After Stop, connections to it are refused,
        // which plays the part of a server that is away.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Same folder, but a session for a different address, so the file found there belongs to
        // another server.
        var away = new ServerAuthService(new ServerSession(new Uri($"http://127.0.0.1:{port}/")), _data.Path, new ServerAuthOptions());
        _open.Add(away);
        var status = await away.CheckAndFixDependenciesAsync();
        Assert.Null(away.CurrentUser);
        // The service counts as available although nobody is signed in; the reason is passed along
        // to explain a failure.
        Assert.True(status.IsAvailable, status.Reason);
        Assert.Equal(kept, File.ReadAllText(file));

        // A run against the right server with the same folder restores the account without a
        // sign-in, so the file was still usable.
        var (back, _, _) = await GameAsync();
        Assert.Equal(account, back.CurrentUser);
    }

    [Fact]
    public async Task A_refusal_reaches_the_game_in_the_service_words_and_an_unreachable_server_as_a_network_failure()
    {
        var (auth, _, _) = await GameAsync();
        var e = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("nobody@example.com", "secret1"));
        Assert.Equal((AuthError.UserNotFound, AuthMessages.UserNotFound), (e.Error, e.Message));

        // With the server stopped, the very same call has to report Unavailable and not
        // UserNotFound, so the game can tell a refusal from a lost connection.
        await _kit.Server.DisposeAsync();
        var down = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("nobody@example.com", "secret1"));
        Assert.Equal(AuthError.Unavailable, down.Error);
    }
}
