/*
 * Covers listing, showing and paying cash-out requests through the admin tool. Request writes each
 * request twice, under the user and in the queue, with ids that do not refer to each other. The
 * tests run commands with the queue id and then read the documents back, checking that both copies
 * change together or that a refused command leaves the queue entry pending.
 */
using Zentarra.Local.Tests.Store;
using Zentarra.Local.Store;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Admin;

public class CashoutsCommandTests : AdminTestBase
{
    /// <summary>
    /// Moved on by Request, so the stored requests get different, predictable times.
    /// </summary>
    private readonly FixedTime _clock = new(new DateTimeOffset(2026, 2, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>Stores a request the way the game does: the user's copy first, then the queue copy, unrelated ids.</summary>
    private async Task<(string QueueId, string UserCopyId)> Request(string userId, string amount, long pointsLeft, string type = "FaucetPay")
    {
        // This store uses the test's clock and is closed before the tool runs; stores from the
        // base class are opened without that clock.
        await using var store = new SqliteDocumentStore(DataDir, new SqliteStoreOptions { Time = _clock });
        var request = new Dictionary<string, object?>
        {
            ["totalPoints"] = pointsLeft,
            ["fullname"] = "",
            ["email"] = userId + "@example.com",
            [type == "FaucetPay" ? "FaucetpayEmail" : "bitcoinWallet"] = type == "FaucetPay" ? "fp@example.com" : "bc1qexample",
            ["CashoutType"] = type,
            ["bitcoinAmount"] = amount,
            ["status"] = "CashOutResult.pending",
            ["willPay"] = true,
            ["userId"] = userId,
            ["date"] = ServerTimestamp.Value,
        };
        var copy = await store.AddAsync($"users/{userId}/cashouts", request);
        // The two copies are one second apart, so their dates are close but not equal.
        _clock.Now = _clock.Now.AddSeconds(1);
        var queued = await store.AddAsync("cashouts", request);
        // An hour separates this request from the next, so a later one by the same user cannot be
        // taken for its copy by time.
        _clock.Now = _clock.Now.AddHours(1);
        // The queue id comes first in the result although that copy was written second.
        return (queued, copy);
    }

    [Fact]
    public async Task List_shows_the_queue_newest_first_and_pending_only_on_request()
    {
        var (first, _) = await Request("u1", "0.0010000000000", 0);
        var (second, _) = await Request("u2", "0.0020000000000", 5, "Wallet");
        // With the older request paid, the full list and the pending list must differ.
        Ok(await Admin("cashouts", "mark-paid", first, "--tx", "tx-1"));

        var all = Ok(await Admin("--json", "cashouts", "list"));
        var pending = Ok(await Admin("--json", "cashouts", "list", "--pending"));
        var text = Ok(await Admin("cashouts", "list"));

        // The second request was stored an hour later, so it leads the list.
        Assert.Equal(new[] { second, first }, all.Json.AsArray().Select(d => (string)d!["id"]!));
        Assert.Equal(new[] { second }, pending.Json.AsArray().Select(d => (string)d!["id"]!));
        Assert.Contains("bc1qexample", text.Out);
        Assert.Contains("CashOutResult.paid", text.Out);
    }

    [Fact]
    public async Task Mark_paid_changes_both_copies_together()
    {
        var (queued, copy) = await Request("u1", "0.0010000000000", 0);
        // Same user, amount and points as the first request; only the ids and times differ, so
        // paying the first must pick the right copy.
        await Request("u1", "0.0010000000000", 0);

        var result = Ok(await Admin("cashouts", "mark-paid", queued, "--tx", "a1b2c3"));

        Assert.Contains($"users/u1/cashouts/{copy}", result.Out);
        foreach (var path in new[] { "cashouts/" + queued, $"users/u1/cashouts/{copy}" })
        {
            var doc = await Store().GetAsync(path);
            Assert.Equal("CashOutResult.paid", doc.GetString("status"));
            Assert.Equal("a1b2c3", doc.GetString("txId"));
            Assert.IsType<DateTimeOffset>(doc["paidDate"]);
        }
        // Leaving out the paid copy must leave just one document, the second request's, and it
        // must still be pending.
        var untouched = (await Store().GetCollectionAsync("users/u1/cashouts")).Single(d => d.Id != copy);
        Assert.Equal("CashOutResult.pending", untouched.GetString("status"));
    }

    [Fact]
    public async Task Show_names_the_users_copy()
    {
        var (queued, copy) = await Request("u1", "0.0010000000000", 0);

        var json = Ok(await Admin("--json", "cashouts", "show", queued));

        Assert.Equal($"users/u1/cashouts/{copy}", (string)json.Json["userCopy"]!);
        Assert.Equal("0.0010000000000", (string)json.Json["fields"]!["bitcoinAmount"]!);
    }

    [Fact]
    public async Task Without_the_users_copy_nothing_is_marked_unless_asked_for_the_queue_alone()
    {
        var (queued, copy) = await Request("u1", "0.0010000000000", 0);
        // Removes the user's copy, so the queue entry has no partner to be changed with it.
        await Store().DeleteAsync($"users/u1/cashouts/{copy}");

        var refused = await Admin("cashouts", "mark-paid", queued, "--tx", "t1");
        Assert.Equal(1, refused.Code);
        Assert.Contains("--queue-only", refused.Err);
        // The refusal must come before any write: the queue entry is still pending.
        Assert.Equal("CashOutResult.pending", (await Store().GetAsync("cashouts/" + queued)).GetString("status"));

        // The same command goes through once the option accepts that only the queue entry is
        // changed.
        Ok(await Admin("cashouts", "mark-paid", queued, "--tx", "t1", "--queue-only"));
        Assert.Equal("CashOutResult.paid", (await Store().GetAsync("cashouts/" + queued)).GetString("status"));
    }

    [Fact]
    public async Task A_request_is_paid_only_once()
    {
        var (queued, _) = await Request("u1", "0.0010000000000", 0);
        Ok(await Admin("cashouts", "mark-paid", queued, "--tx", "first"));

        var again = await Admin("cashouts", "mark-paid", queued, "--tx", "second");

        Assert.Equal(1, again.Code);
        Assert.Contains("already paid", again.Err);
        // The first transaction id must survive the second attempt.
        Assert.Equal("first", (await Store().GetAsync("cashouts/" + queued)).GetString("txId"));
    }

    /// <summary>
    /// Exit code 2 stands for a missing or malformed option value, 1 for a well-formed command
    /// whose request does not exist.
    /// </summary>
    [Theory]
    [InlineData(2, "--tx")]
    [InlineData(2, "--tx", "has space")]
    [InlineData(2, "--tx", "x'; DROP TABLE documents; --")]
    [InlineData(1, "--tx", "ok", "ID:missing")]
    public async Task Mark_paid_refuses_bad_input(int code, params string[] words)
    {
        var (queued, _) = await Request("u1", "0.0010000000000", 0);
        // "ID:missing" is a marker for this test only: it swaps in an unknown id and is taken out
        // of the arguments below.
        var id = words.Contains("ID:missing") ? "missing" : queued;
        var args = new List<string> { "cashouts", "mark-paid", id };
        args.AddRange(words.Where(w => w != "ID:missing"));

        var result = await Admin(args.ToArray());

        Assert.Equal(code, result.Code);
        // Checked on the real request in every case, also when the command named another id.
        Assert.Equal("CashOutResult.pending", (await Store().GetAsync("cashouts/" + queued)).GetString("status"));
    }
}
