/*
 * Runs one account deletion through the game's own screens against a real server, then checks what
 * is gone and what stays. Two players register one after the other, each with a seeded cash-out;
 * only the second, ada, deletes her account. The helpers read through the operator's store and try
 * a sign-in outside the game, so the result doesn't rest on what the game shows. Bo's document
 * counts, taken before the deletion, are compared again at the end.
 */
using System.Text.Json.Nodes;
using Zentarra.Account;
using Zentarra.Cloud.CashOut;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Remote.Auth;

namespace Zentarra.Server.Tests.Game;

/// <summary>The game composed with <c>serverUrl</c> deleting a player's account on a real server.</summary>
[Collection(GameCollection.Name)]
public sealed class ServerDeletionTests
{
    /// <summary>
    /// Gives existence and counts, not contents, as a tuple that compares by value: a deleted
    /// account gives (false, 0, 0).
    /// </summary>
    private static async Task<(bool Record, int Ledger, int History)> DocumentsOf(GameServer server, string uid) => (
        (await server.UserAsync(uid)).Exists,
        (await server.Operator.GetCollectionAsync(PointsLedger.CollectionPath(uid))).Count,
        (await server.Operator.GetCollectionAsync(CashOutRequest.HistoryPath(uid))).Count);

    // A cash-out kept in the player's history and in the operators' queue, as the cash-out screen leaves them.
    private static Task SeedCashOut(GameServer server, string uid)
    {
        var request = new Dictionary<string, object?> { ["userId"] = uid, ["status"] = CashOutRequest.Pending, ["amount"] = 5L };
        // Both copies go in one batch: the history's under the fixed id c1, the queue's under the
        // uid, so a player has one queue entry here.
        return server.Operator.CommitAsync(new WriteBatch()
            .Set(CashOutRequest.HistoryPath(uid) + "/c1", request)
            .Set("cashouts/" + uid, request));
    }

    /// <summary>
    /// Only UserNotFound counts as "no"; another failure, such as a refused password, escapes and
    /// fails the test.
    /// </summary>
    private static async Task<bool> SignsIn(GameServer server, string email)
    {
        // A new folder per call keeps this sign-in apart from the session the game stored in its
        // own.
        var data = Path.Combine(Path.GetTempPath(), "zentarra-srvdel-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var auth = new ServerAuthService(new ServerSession(server.Url), data);
            await auth.CheckAndFixDependenciesAsync();
            await auth.SignInWithEmailAndPasswordAsync(email, ServerGame.Password);
            return true;
        }
        catch (AuthException e) when (e.Error == AuthError.UserNotFound)
        {
            return false;
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_player_deletes_their_account_and_it_goes_with_their_record_ledger_and_history_while_another_player_keeps_theirs()
    {
        await using var server = await GameServer.StartAsync();
        string other;
        // Bo's game is disposed before ada's is created, since games share one launch state per
        // process.
        using (var bo = new ServerGame(server.Url, GameServer.Start))
        {
            bo.Launch();
            bo.Register("bo@example.com");
            other = bo.Services.Auth.CurrentUser!.Uid;
        }
        await SeedCashOut(server, other);
        var kept = await DocumentsOf(server, other);

        using var game = new ServerGame(server.Url, GameServer.Start);
        server.Follow(game);
        game.Launch();
        game.Register("ada@example.com");
        var uid = game.Services.Auth.CurrentUser!.Uid;
        await SeedCashOut(server, uid);
        var (record, ledger, history) = await DocumentsOf(server, uid);
        // Without documents beforehand, finding none after the deletion would prove nothing. The
        // ledger already has entries from registration; the single history entry is the seeded
        // one.
        Assert.True(record && ledger > 0 && history == 1, $"ada's documents before: {record}, {ledger}, {history}");
        // Taken while ada is still signed in, to try her old session once the account is gone.
        var token = (string)JsonNode.Parse(File.ReadAllText(Path.Combine(game.DataDir, ServerAuthService.SessionFileName)))!["token"]!;

        game.WaitReal(() => game.Host.IsVisible("trustedTimeText") && game.LoadingDown, "the hub");
        game.Host.TapId("OpenSettings");
        game.WaitReal(() => game.App.CurrentScreen == SettingsScreen.ScreenName, "the settings screen");
        var quit = false;
        // Subscribed before the deletion is tapped, so the quit can't be missed.
        game.Services.Device.QuitRequested += (_, _) => quit = true;
        game.Host.TapId("DeleteAccountBtn");
        game.Host.Step(2);
        game.Host.TapId("DeleteAccount");
        game.WaitReal(() => quit, "the game to quit");

        Assert.Equal((false, 0, 0), await DocumentsOf(server, uid));
        Assert.False(await SignsIn(server, "ada@example.com"));
        Assert.Null(game.Services.Auth.CurrentUser);
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Text.Contains("DeleteAsync encountered an error"));
        await using (var old = new ServerDocumentStore(server.Url, new ServerStoreOptions { Token = token }))
            await Assert.ThrowsAsync<SessionRefusedException>(() => old.GetAsync("users/" + uid));
        // The operators' queue copy stays until it is paid; the other player has all of theirs.
        Assert.True((await server.Operator.GetAsync("cashouts/" + uid)).Exists);
        Assert.Equal(kept, await DocumentsOf(server, other));
        Assert.True(await SignsIn(server, "bo@example.com"));
    }
}
