/*
 * Covers rejecting a cash-out request, which must undo what the request did to the user. CashedOut
 * commits a request in one batch: the lowered balance, the queue entry, the user's copy and a
 * ledger entry pointing to the queue entry. The tests then run the reject command and check
 * statuses, balance, waiting time and ledger. Refused commands must leave the balance or the
 * pending status as it was.
 */
using Zentarra.Local.Store;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Admin;

public class CashoutsRejectTests : AdminTestBase
{
    /// <summary>
    /// Stored as the request's own time and, by default, as the user's last cash-out time; the two
    /// being equal marks this request as the one that started the wait.
    /// </summary>
    private const string Time = "01.02.2026 12:00:00";

    /// <summary>A request as the game commits it: points taken with their ledger entry, both copies, the wait started.</summary>
    private async Task<(string QueueId, string CopyId)> CashedOut(string userId, long before, long amount, string lastCashOutTime = Time)
    {
        await using var store = new SqliteDocumentStore(DataDir);
        // The id is made before the commit because the ledger entry in the same batch has to refer
        // to it.
        var queueId = DocumentId.New();
        var request = new Dictionary<string, object?>
        {
            ["totalPoints"] = before - amount, ["fullname"] = "", ["email"] = userId + "@example.com",
            ["FaucetpayEmail"] = "fp@example.com", ["CashoutType"] = "FaucetPay", ["bitcoinAmount"] = "0.0010000000000",
            ["status"] = "CashOutResult.pending", ["willPay"] = true, ["userId"] = userId, ["date"] = ServerTimestamp.Value,
            ["cashOutTime"] = Time,
        };
        // The user's balance is stored as text, while the request and the ledger hold numbers; the
        // assertions below follow that difference.
        var batch = new WriteBatch()
            .Set("users/" + userId, Fields(("totalPoints", (before - amount).ToString()), ("lastCashOutTime", lastCashOutTime)))
            .Set("cashouts/" + queueId, request);
        var copyId = batch.Add($"users/{userId}/cashouts", request);
        // The amount is negative for points taken. This entry is where the points taken are
        // recorded; the request itself holds only the balance left.
        batch.Add($"users/{userId}/ledger", Fields(("amount", -amount), ("source", "cashOut"), ("reference", "cashouts/" + queueId),
            ("balanceAfter", before - amount), ("time", ServerTimestamp.Value)));
        await store.CommitAsync(batch);
        return (queueId, copyId);
    }

    [Fact]
    public async Task Reject_marks_both_copies_gives_the_points_back_and_ends_the_wait_in_one_commit()
    {
        var (queued, copy) = await CashedOut("u1", 250000, 200000);

        // The spaces around the reason are deliberate: the stored reason is expected without them.
        var result = Ok(await Admin("--json", "cashouts", "reject", queued, "--reason", "  FaucetPay account not found  "));

        Assert.Equal(200000L, (long)result.Json["refunded"]!);
        foreach (var path in new[] { "cashouts/" + queued, $"users/u1/cashouts/{copy}" })
        {
            var doc = await Store().GetAsync(path);
            Assert.Equal("CashOutResult.rejected", doc["status"]);
            Assert.Equal("FaucetPay account not found", doc["rejectedReason"]);
            Assert.IsType<DateTimeOffset>(doc["rejectedDate"]);
        }
        var user = await Store().GetAsync("users/u1");
        Assert.Equal("250000", user["totalPoints"]);
        // The user's time equalled the request's, so the wait is cleared to an empty string.
        Assert.Equal("", user["lastCashOutTime"]);
        var refund = (await Store().GetCollectionAsync("users/u1/ledger")).Single(e => e["source"] as string == "cashOutRefund");
        // The refund is a new ledger entry with a positive amount: 50,000 left plus 200,000
        // returned gives 250,000.
        Assert.Equal((200000L, "cashouts/" + queued, 250000L), (refund["amount"], refund["reference"], refund["balanceAfter"]));

        var again = await Admin("cashouts", "reject", queued, "--reason", "twice");
        Assert.NotEqual(0, again.Code);
        Assert.Contains("not pending", again.Err);
        // A second reject must not pay the points back twice, which would give 450,000.
        Assert.Equal("250000", (await Store().GetAsync("users/u1"))["totalPoints"]);
    }

    [Fact]
    public async Task A_later_cash_out_keeps_its_wait_and_a_paid_request_is_refused()
    {
        // The user's last cash-out time is later than this request's, as if another request had
        // been made since.
        var (first, _) = await CashedOut("u1", 300000, 100000, lastCashOutTime: "09.02.2026 08:00:00");
        Ok(await Admin("cashouts", "reject", first, "--reason", "duplicate"));
        Assert.Equal("09.02.2026 08:00:00", (await Store().GetAsync("users/u1"))["lastCashOutTime"]);

        var (paid, _) = await CashedOut("u2", 300000, 100000);
        Ok(await Admin("cashouts", "mark-paid", paid, "--tx", "tx-9"));
        var refused = await Admin("cashouts", "reject", paid, "--reason", "too late");
        Assert.NotEqual(0, refused.Code);
        Assert.Contains("not pending", refused.Err);
        // 300,000 less 100,000: a paid request returns no points.
        Assert.Equal("200000", (await Store().GetAsync("users/u2"))["totalPoints"]);
    }

    [Fact]
    public async Task Without_the_users_copy_it_needs_queue_only_and_then_rejects_the_queue_entry()
    {
        var (queued, copy) = await CashedOut("u1", 250000, 200000);
        await Store().DeleteAsync($"users/u1/cashouts/{copy}");

        var refused = await Admin("cashouts", "reject", queued, "--reason", "gone");
        Assert.NotEqual(0, refused.Code);
        Assert.Contains("--queue-only", refused.Err);
        // Still the balance after the cash-out, so the refused command gave nothing back.
        Assert.Equal("50000", (await Store().GetAsync("users/u1"))["totalPoints"]);

        Ok(await Admin("cashouts", "reject", queued, "--reason", "gone", "--queue-only"));
        Assert.Equal("CashOutResult.rejected", (await Store().GetAsync("cashouts/" + queued))["status"]);
        // The refund does not depend on the user's copy: 50,000 becomes 250,000 again.
        Assert.Equal("250000", (await Store().GetAsync("users/u1"))["totalPoints"]);
    }

    /// <summary>
    /// Covers an empty reason, one that is empty once trimmed, and one with a line break.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("line one\nline two")]
    public async Task A_reason_must_be_one_line_of_text(string reason)
    {
        var (queued, _) = await CashedOut("u1", 250000, 200000);
        var result = await Admin("cashouts", "reject", queued, "--reason", reason);
        Assert.NotEqual(0, result.Code);
        Assert.Equal("CashOutResult.pending", (await Store().GetAsync("cashouts/" + queued))["status"]);
    }

    [Fact]
    public async Task A_request_without_its_ledger_entry_is_not_guessed_at()
    {
        var (queued, _) = await CashedOut("u1", 250000, 200000);
        // The ledger holds just the cash-out's entry here, so clearing it removes the record of
        // how many points were taken.
        foreach (var e in await Store().GetCollectionAsync("users/u1/ledger"))
            await Store().DeleteAsync(e.Path);
        var result = await Admin("cashouts", "reject", queued, "--reason", "check");
        Assert.NotEqual(0, result.Code);
        Assert.Contains("ledger", result.Err);
        // With no known amount to return, the request stays pending instead of being rejected
        // without a refund.
        Assert.Equal("CashOutResult.pending", (await Store().GetAsync("cashouts/" + queued))["status"]);
    }
}
