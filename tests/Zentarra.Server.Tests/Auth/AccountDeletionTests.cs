/*
 * Runs account deletion against an in-process server, with the player's traffic going through a
 * relay that can drop an answer or go away. Each test registers a player through that relay, has
 * an operator store seed the player's documents, runs the deletion and then counts what is left.
 * The operator connects straight to the server, so its checks work whatever state the relay is in.
 * InitializeAsync has to finish before PlayerAsync is called, because the relay and the operator
 * store are created there.
 */
using Zentarra.Account;
using Zentarra.Cloud.CashOut;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Remote.Auth;
using Zentarra.Remote.Protocol;
using Zentarra.Server.Tests.Game;

namespace Zentarra.Server.Tests.Auth;

/// <summary>The game's account deletion on a shared server: the account and everything under the player's document go in one step.</summary>
public sealed class AccountDeletionTests : IAsyncLifetime
{
    private const string Password = "secret1";

    private readonly ManualClock _clock = new();
    private readonly ServerAuthKit _kit;
    /// <summary>
    /// Holds every service and store PlayerAsync makes, in creation order, so that DisposeAsync can
    /// close them backwards.
    /// </summary>
    private readonly List<IAsyncDisposable> _open = new();
    private readonly List<TempFolder> _folders = new();
    private AnswerDroppingProxy _proxy = null!;
    private ServerDocumentStore _operator = null!;

    public AccountDeletionTests() => _kit = new ServerAuthKit(_clock);

    public async Task InitializeAsync()
    {
        // The server has to be up first: the relay needs the port it was given, and the operator's
        // token is issued by it.
        await _kit.StartAsync();
        _proxy = new AnswerDroppingProxy(_kit.Url.Port);
        _operator = new ServerDocumentStore(_kit.Url, new ServerStoreOptions { Token = await _kit.Server.Tokens.IssueOperatorAsync() });
    }

    public async Task DisposeAsync()
    {
        // Going backwards closes each store before the accounts service it shares a session with.
        // Clients go before the relay and the server they talk to, and the folders go last because
        // the accounts services keep their session files there.
        foreach (var item in Enumerable.Reverse(_open))
            await item.DisposeAsync();
        await _operator.DisposeAsync();
        await _proxy.DisposeAsync();
        await _kit.DisposeAsync();
        foreach (var folder in _folders)
            folder.Dispose();
    }

    private sealed record Player(ServerAuthService Auth, ServerDocumentStore Store, ServerSession Session, string Uid)
    {
        public string Path => "users/" + Uid;
    }

    // A game's accounts service and store over one session, through the proxy, with a registered player and their record.
    private async Task<Player> PlayerAsync(string email)
    {
        var data = new TempFolder();
        _folders.Add(data);
        // One session serves both the accounts service and the store, so signing in or out through
        // the first changes what the second may do. It points at the relay, not at the server,
        // which lets a test cut both off together.
        var session = new ServerSession(_proxy.Url);
        var auth = _kit.Create(data.Path, session);
        var store = new ServerDocumentStore(session, new ServerStoreOptions { ReconnectDelay = TimeSpan.FromMilliseconds(100) });
        _open.Add(auth);
        _open.Add(store);
        Assert.True((await auth.CheckAndFixDependenciesAsync()).IsAvailable);
        var account = await auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        var player = new Player(auth, store, session, account.Uid);
        var request = Fields(("userId", player.Uid), ("status", CashOutRequest.Pending), ("amount", 5L));
        // One operator commit seeds a record, two ledger entries and one history entry, which
        // DocumentsOf reports as (true, 2, 1). The fifth document is the queue copy, kept outside
        // the player's own path.
        await _operator.CommitAsync(new WriteBatch()
            .Set(player.Path, Fields(("email", email), ("totalPoints", "900")))
            .Set(PointsLedger.CollectionPath(player.Uid) + "/1", Fields(("amount", 1000L), ("source", "opening")))
            .Set(PointsLedger.CollectionPath(player.Uid) + "/2", Fields(("amount", -100L), ("source", "cashOut")))
            .Set(CashOutRequest.HistoryPath(player.Uid) + "/c1", request)
            .Set("cashouts/" + player.Uid + "-c1", request));
        return player;
    }

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    // The player's record, ledger entries and history entries as an operator sees them.
    private async Task<(bool Record, int Ledger, int History)> DocumentsOf(Player player) => (
        (await _operator.GetAsync(player.Path)).Exists,
        (await _operator.GetCollectionAsync(PointsLedger.CollectionPath(player.Uid))).Count,
        (await _operator.GetCollectionAsync(CashOutRequest.HistoryPath(player.Uid))).Count);

    /// <summary>
    /// Tries a sign-in from an empty folder with a new session straight to the server, so neither
    /// the relay nor the player's own session affects the answer. Only UserNotFound counts as a
    /// missing account; any other failure is thrown and fails the test.
    /// </summary>
    private async Task<bool> AccountExists(string email)
    {
        using var data = new TempFolder();
        await using var probe = _kit.Create(data.Path);
        await probe.CheckAndFixDependenciesAsync();
        try
        {
            await probe.SignInWithEmailAndPasswordAsync(email, Password);
            return true;
        }
        catch (AuthException e) when (e.Error == AuthError.UserNotFound)
        {
            return false;
        }
    }

    [Fact]
    public async Task The_games_deletion_removes_the_players_record_ledger_history_and_account_and_leaves_another_player_alone()
    {
        var ada = await PlayerAsync("ada@example.com");
        var bo = await PlayerAsync("bo@example.com");
        // Taken before the deletion, because the session does not keep its token once the player
        // is signed out.
        var token = ada.Session.Token!;
        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Snapshots that still show the record are ignored; only one reporting it gone completes
        // the wait.
        using var listening = _operator.Listen(ada.Path, s => { if (!s.Exists) gone.TrySetResult(); });

        var deletion = new AccountDeletion(ada.Store, ada.Auth, ada.Uid, ServerAccountDataRemoval.Instance);
        // RunAsync returns null on success and otherwise a message for the player, so failures are
        // compared and not caught.
        Assert.Null(await deletion.RunAsync());

        Assert.True(deletion.IsDone);
        // The listener is told separately from the deletion's answer, so its snapshot may come
        // later; the time limit keeps a missing one from hanging the run.
        await gone.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((false, 0, 0), await DocumentsOf(ada));
        Assert.False(await AccountExists("ada@example.com"));
        Assert.Null(ada.Auth.CurrentUser);
        // The operators' queue copy stays until it is paid.
        Assert.True((await _operator.GetAsync("cashouts/" + ada.Uid + "-c1")).Exists);
        // A new store with the old token asks the server directly, so the refusal comes from the
        // server and not from the player's emptied session.
        await using (var old = new ServerDocumentStore(_kit.Url, new ServerStoreOptions { Token = token }))
            await Assert.ThrowsAsync<SessionRefusedException>(() => old.GetAsync(ada.Path));

        // Bo's counts are exactly the seeded ones, and the read below through his own store shows
        // that his session still works.
        Assert.Equal((true, 2, 1), await DocumentsOf(bo));
        Assert.Equal("900", (await bo.Store.GetAsync(bo.Path))["totalPoints"]);
        Assert.True(await AccountExists("bo@example.com"));
    }

    [Fact]
    public async Task The_embedded_removal_on_a_server_is_refused_at_the_ledger_and_leaves_the_account_with_all_its_documents()
    {
        var ada = await PlayerAsync("ada@example.com");

        // InStore removes the documents through the player's own store, under the player's rights.
        // The counts below are still (true, 2, 1), so nothing was taken before the refusal.
        var error = await new AccountDeletion(ada.Store, ada.Auth, ada.Uid, AccountDeletion.InStore).RunAsync();

        Assert.NotNull(error);
        Assert.Equal((true, 2, 1), await DocumentsOf(ada));
        Assert.Equal(ada.Uid, ada.Auth.CurrentUser?.Uid);
        Assert.True(await AccountExists("ada@example.com"));
    }

    [Fact]
    public async Task A_server_away_at_the_deletion_removes_nothing_and_the_player_finishes_after_signing_in_again()
    {
        var ada = await PlayerAsync("ada@example.com");
        var deletion = new AccountDeletion(ada.Store, ada.Auth, ada.Uid, ServerAccountDataRemoval.Instance);

        // Only the relay stops while the server keeps running, so the deletion cannot reach it but
        // the operator's checks can.
        await _proxy.GoAwayAsync();
        var error = await deletion.RunAsync();
        await _proxy.ComeBackAsync();

        Assert.NotNull(error);
        // IsDone stays false after a failure, which lets the same object be run again below.
        Assert.False(deletion.IsDone);
        Assert.Equal((true, 2, 1), await DocumentsOf(ada));
        Assert.True(await AccountExists("ada@example.com"));
        // The accounts service ended the session as it asked; the next tap asks for a sign-in first.
        Assert.Equal("Please sign in again to finish deleting your account.", await deletion.RunAsync());

        // The sign-in gives the shared session a new token, so the same deletion object can now
        // finish.
        await ada.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", Password);
        Assert.Null(await deletion.RunAsync());

        Assert.Equal((false, 0, 0), await DocumentsOf(ada));
        Assert.False(await AccountExists("ada@example.com"));
    }

    [Fact]
    public async Task A_deletion_whose_answer_is_lost_took_the_account_and_every_document_together()
    {
        var ada = await PlayerAsync("ada@example.com");
        var deletion = new AccountDeletion(ada.Store, ada.Auth, ada.Uid, ServerAccountDataRemoval.Instance);

        // Armed only after the player is registered. The relay passes the matching request on and
        // cuts the connection when the answer comes back.
        var dropped = _proxy.DropNextAnswerTo("POST " + AuthWire.DeleteRoute);
        var error = await deletion.RunAsync();
        // Shows that the error came from the cut answer: the request did reach the server, which
        // had replied.
        await dropped.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotNull(error);
        // The caller was told of a failure, yet the documents and the account are both gone.
        Assert.Equal((false, 0, 0), await DocumentsOf(ada));
        Assert.False(await AccountExists("ada@example.com"));
        // Nothing half-way is left: the address registers afresh.
        await ada.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password);
    }
}
