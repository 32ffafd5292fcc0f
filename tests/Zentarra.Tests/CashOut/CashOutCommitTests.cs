/*
 * Runs cash-out requests through the gateway's CashOutAsync and checks what reached the store. A
 * successful request lowers the player's total, stamps lastCashOutTime and adds a document to the
 * player's history, the shared queue and the ledger. A refused or failed one leaves these
 * untouched. Player sets up the account and Request runs a commit to its end, while the tests on
 * held commits start the task themselves so that something else can happen in between.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.CashOut;
using Zentarra.Platform.Database;
using Zentarra.Tests.Cloud;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.CashOut;

/// <summary>The request's one commit through the gateway, on the real store: everything written, or nothing.</summary>
[Collection(GameCollection.Name)]
public class CashOutCommitTests
{
    /// <summary>
    /// The time is passed into the request, so the limits of the wait can be tested to the second.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0);
    private const string Faucet = "fox@faucet.example";

    /// <summary>
    /// rawLast replaces lastCashOutTime and can be of another type, for storing a value that is not
    /// text. With neither given, this method adds no such field.
    /// </summary>
    private static SignedInGame Player(string total, string? lastCashOutTime = null, object? rawLast = null)
    {
        var extra = new Dictionary<string, object?> { ["FaucetpayEmail"] = Faucet, ["BtcWallet"] = "bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t4" };
        if (lastCashOutTime != null) extra["lastCashOutTime"] = lastCashOutTime;
        if (rawLast != null) extra["lastCashOutTime"] = rawLast;
        return new SignedInGame(total, extra);
    }

    /// <summary>
    /// The request is started through OnMain and frames are pumped until it ends; the result is
    /// read after that, so reading it does not block.
    /// </summary>
    private static CashOutResult Request(SignedInGame game, int amount, CashOutKind kind = CashOutKind.FaucetPay, DateTime? now = null)
    {
        Task<CashOutResult>? task = null;
        game.OnMain(() => task = game.Gateway.CashOutAsync(kind, amount, "0.0001000000000", now ?? Now));
        game.Pump(() => task!.IsCompleted, "the cash-out commit");
        game.Settle();
        return task!.Result;
    }

    private static IReadOnlyList<DocumentSnapshot> History(SignedInGame game) =>
        SignedInGame.Run(() => game.Store.GetCollectionAsync(CashOutRequest.HistoryPath(game.UserId)));
    private static IReadOnlyList<DocumentSnapshot> Queue(SignedInGame game) =>
        SignedInGame.Run(() => game.Store.GetCollectionAsync("cashouts"));
    // The player's first move also opens the ledger with the balance it found; that entry is not the cash-out's.
    private static IReadOnlyList<DocumentSnapshot> Ledger(SignedInGame game) =>
        SignedInGame.Run(() => game.Store.GetCollectionAsync(game.UserPath + "/ledger")).Where(e => e["source"] as string != "opening").ToList();

    /// <summary>
    /// Comparing versions covers the whole user document, not just the total and the time.
    /// </summary>
    private static void AssertNothingWritten(SignedInGame game, long versionBefore)
    {
        Assert.Equal(versionBefore, game.Stored().Version);
        Assert.Empty(History(game));
        Assert.Empty(Queue(game));
        Assert.Empty(Ledger(game));
    }

    private static string At(TimeSpan before) => CashOutWait.Format(Now - before);

    /// <summary>
    /// The wait is seven days to the second: a last request at 12:00:00 on 3 March is just old
    /// enough, and one made a second later is refused with a text built from Now plus one second.
    /// The 1 March value is old enough but cannot be read, so it is refused rather than let
    /// through. A total equal to the amount passes and leaves 0; one point less is refused.
    /// </summary>
    public static TheoryData<string, string?, int, string?> Limits => new()
    {
        // stored total, lastCashOutTime, amount, refusal (null: stored)
        { "200000", null, 150000, null },
        { "200000", "", 150000, null },
        { "200000", At(TimeSpan.FromDays(7)), 150000, null },
        { "200000", At(TimeSpan.FromDays(8)), 150000, null },
        { "200000", At(TimeSpan.FromDays(7) - TimeSpan.FromSeconds(1)), 150000, CashOutWait.WaitText(Now.AddSeconds(1)) },
        { "200000", At(TimeSpan.FromDays(6) + TimeSpan.FromHours(23)), 150000, CashOutWait.WaitText(Now.AddHours(1)) },
        { "200000", "2026-03-01 12:00", 150000, CashOutWait.UnreadableText },
        { "149999", null, 150000, "Insufficient Balance" },
        { "150000", null, 150000, null },
        { "12.5", null, 10, "The stored balance \"12.5\" is not a whole number." },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_wait_and_the_balance_are_checked_on_the_stored_document(string total, string? last, int amount, string? refusal)
    {
        using var game = Player(total, last);
        var before = game.Stored().Version;

        var result = Request(game, amount);

        if (refusal != null)
        {
            Assert.False(result.Succeeded);
            Assert.True(result.Refused);
            Assert.Equal(refusal, result.Message);
            AssertNothingWritten(game, before);
            return;
        }
        Assert.True(result.Succeeded, result.Message);
        // The 200000 rows leave 50000. It is checked as text in the store and in the signed-in
        // User, and as a number in the queued copy and the ledger entry.
        var left = long.Parse(total) - amount;
        var stored = game.Stored();
        Assert.Equal(left.ToString(), stored["totalPoints"]);
        Assert.Equal(CashOutWait.Format(Now), stored["lastCashOutTime"]);
        Assert.Equal(left.ToString(), User.instance!.TotalPoints);
        Assert.Equal(CashOutWait.Format(Now), User.instance.lastCashOutTime);
        var mine = Assert.Single(History(game));
        var queued = Assert.Single(Queue(game));
        // History and queue hold equal fields in separate documents with their own ids.
        Assert.NotEqual(mine.Id, queued.Id);
        Assert.True(DocumentValues.DeepEquals(mine.Fields, queued.Fields));
        Assert.Equal(left, queued.GetLong("totalPoints"));
        Assert.Equal(CashOutRequest.Pending, queued["status"]);
        Assert.Equal(Faucet, queued["FaucetpayEmail"]);
        Assert.Equal("FaucetPay", queued["CashoutType"]);
        Assert.Equal(SignedInGame.Email, queued["email"]);
        Assert.Equal(game.UserId, queued["userId"]);
        Assert.Equal("", queued["fullname"]);
        Assert.IsType<DateTimeOffset>(queued["date"]);
        var entry = Assert.Single(Ledger(game));
        Assert.Equal((long)-amount, entry["amount"]);
        Assert.Equal("cashOut", entry["source"]);
        Assert.Equal("cashouts/" + queued.Id, entry["reference"]);
        Assert.Equal(left, entry["balanceAfter"]);
    }

    /// <summary>
    /// willPay turns false at exactly 1000000; the balance of 2000000 keeps the balance check out
    /// of the way.
    /// </summary>
    [Theory]
    [InlineData(999_999, true)]
    [InlineData(1_000_000, false)]
    public void Large_requests_wait_for_a_person(int amount, bool willPay)
    {
        using var game = Player("2000000");
        var result = Request(game, amount, CashOutKind.Wallet);
        Assert.True(result.Succeeded, result.Message);
        var queued = Assert.Single(Queue(game));
        Assert.Equal(willPay, queued["willPay"]);
        Assert.Equal("Wallet", queued["CashoutType"]);
        Assert.Equal("bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t4", queued["bitcoinWallet"]);
        // The player has both addresses stored, so this shows that a Wallet request carries just
        // the wallet.
        Assert.False(queued.Contains("FaucetpayEmail"));
    }

    [Fact]
    public void A_stored_time_that_is_not_text_refuses_like_an_unreadable_one()
    {
        // The stored value is a long where text is expected; the request must end in an ordinary
        // refusal, not an exception.
        using var game = Player("200000", rawLast: 20260301L);
        var before = game.Stored().Version;
        var result = Request(game, 150000);
        Assert.Equal(CashOutWait.UnreadableText, result.Message);
        AssertNothingWritten(game, before);
    }

    [Fact]
    public void A_failed_commit_writes_nothing_and_logs_the_error_activity()
    {
        using var game = Player("200000");
        var before = game.Stored().Version;
        var failed = 0;
        // The failure event must fire once, and Refused stays false because the store failed and
        // no rule was broken.
        game.Gateway.onCashoutFailed.AddListener(() => failed++);
        game.Game.Faults.FailNext(StoreOperation.Batch);

        var result = Request(game, 150000);

        Assert.False(result.Succeeded);
        Assert.False(result.Refused);
        Assert.Equal(1, failed);
        Assert.Equal("200000", User.instance!.TotalPoints);
        AssertNothingWritten(game, before);
        // The activity is written apart from the failed batch, so it may arrive later and is
        // waited for.
        game.Pump(() => SignedInGame.Run(() => game.Store.GetCollectionAsync("activities")).Any(a =>
            (a["description"] as string)?.EndsWith(" İşlem Yapılamadı Cashout Amount: 150000") == true && a["type"] as string == "CashOutError"), "the error activity");
    }

    [Fact]
    public void A_commit_held_while_the_screen_closes_still_lands_whole()
    {
        using var game = Player("200000");
        var held = game.Game.Faults.HangNext(StoreOperation.Batch);
        Task<CashOutResult>? task = null;
        game.OnMain(() => task = game.Gateway.CashOutAsync(CashOutKind.FaucetPay, 150000, "0.0001", Now));
        // Waiting for Reached makes sure the commit is already under way when the screen changes.
        game.Pump(() => held.Reached.IsCompleted, "the held commit");
        game.App.LoadScreen(SignedInGame.OtherScreen);
        game.Settle();

        held.Release();
        game.Pump(() => task!.IsCompleted, "the commit");

        // The commit does not depend on the screen that started it: 200000 - 150000 leaves 50000,
        // with one document in each place.
        Assert.True(task!.Result.Succeeded);
        Assert.Equal("50000", game.Stored()["totalPoints"]);
        Assert.Single(History(game));
        Assert.Single(Queue(game));
        Assert.Single(Ledger(game));
    }

    [Fact]
    public void A_second_window_cashing_out_the_same_balance_meanwhile_is_seen_and_this_request_refused()
    {
        // Both requests want the full 200000, so just one of them can be paid.
        using var game = Player("200000");
        var held = game.Game.Faults.HangNext(StoreOperation.Batch);
        Task<CashOutResult>? task = null;
        game.OnMain(() => task = game.Gateway.CashOutAsync(CashOutKind.FaucetPay, 200000, "0.0002", Now));
        game.Pump(() => held.Reached.IsCompleted, "the held commit");

        // The other window's request commits first, on the real store beneath this window's.
        var other = Zentarra.Cloud.Ledger.PointsLedger.MoveAsync(game.Store, game.UserId,
            new Zentarra.Cloud.Ledger.PointsMove(-200000, Zentarra.Cloud.Ledger.PointsSource.CashOut)
            {
                AlsoSet = new Dictionary<string, object?> { ["lastCashOutTime"] = CashOutWait.Format(Now.AddMinutes(-1)) },
                Stage = (tx, _) => tx.Add("cashouts", new Dictionary<string, object?> { ["userId"] = game.UserId, ["status"] = CashOutRequest.Pending }),
            });
        Assert.True(SignedInGame.Run(() => other).Succeeded);
        // The other commit is complete before this one goes on, so this one must be judged by the
        // changed document.
        held.Release();
        game.Pump(() => task!.IsCompleted, "the commit");

        Assert.False(task!.Result.Succeeded);
        // The stored document now fails both rules, with 0 points and a request one minute old.
        // The wait text is the one reported, so the wait is checked before the balance.
        Assert.Equal(CashOutWait.WaitText(Now.AddMinutes(-1).AddDays(7)), task.Result.Message);
        Assert.Equal("0", game.Stored()["totalPoints"]);
        // The one queued request is the other window's; its Stage adds no history entry, so an
        // entry there would have come from this request.
        Assert.Single(Queue(game));
        Assert.Empty(History(game));
        Assert.Single(Ledger(game));
    }
}
