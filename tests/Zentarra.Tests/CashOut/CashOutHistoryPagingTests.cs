/*
 * Checks that the cash-out history loads page by page and keeps following the store. More requests
 * than one page holds are stored before the screen opens, scrolling brings in the rest, and then
 * the oldest is marked paid in the store. The rows arrive asynchronously, so each step waits for
 * them before it asserts.
 */
using System.Globalization;
using Zentarra.Cloud.CashOut;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Database;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.CashOut;

[Collection(GameCollection.Name)]
public class CashOutHistoryPagingTests
{
    private static readonly DateTimeOffset Start = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void The_history_follows_its_newest_page_reads_older_ones_on_scroll_and_keeps_following_every_row()
    {
        const int total = CashOutActivities.PageSize + 5;
        using var kit = new CashOutScreenKit("1000", beforeOpening: game =>
        {
            var batch = new WriteBatch();
            var uid = Zentarra.Cloud.FirebaseController.CurrentUserId!;
            for (int i = 0; i < total; i++)
            {
                var fields = CashOutRequest.Fields(CashOutKind.FaucetPay, 1000, CashOutScreenKit.Email, CashOutScreenKit.Faucet,
                    "0.00001000", 1000 + i, uid, Start.AddDays(i).ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture));
                // Each request gets its own day, i days after Start, so c000 is the oldest and the
                // expected order is fixed.
                fields["date"] = Start.AddDays(i);
                batch.Set($"{CashOutRequest.HistoryPath(uid)}/c{i:D3}", fields);
            }
            Run(() => game.Services.Store.CommitAsync(batch));
        });
        var game = kit.Game;
        var history = game.App.FindComponent<CashOutActivities>()!;
        var list = history.list;

        // Only the newest page is read at first, newest first.
        WaitReal(game, () => history.Rows.Count == CashOutActivities.PageSize, "the newest page");
        Assert.True(history.HasMore);
        Assert.Equal(CashOutActivities.PageSize, list.Count);

        // Scrolling to its end brings the older requests, and no more is asked for after the oldest.
        list.ScrollTo(list.Count - 1);
        WaitReal(game, () => history.Rows.Count == total, "the older page");
        Assert.False(history.HasMore);
        // The ids are padded to three digits, so ordinal order equals numeric order and the first
        // is c000, which lies beyond the newest page.
        var oldest = kit.History().OrderBy(d => d.Id, StringComparer.Ordinal).First();
        Assert.Equal(total, list.Count);

        // An operator paying the oldest request (from the older page) shows on its row.
        Run(() => game.Services.Store.UpdateAsync(oldest.Path,
            new Dictionary<string, object?> { ["status"] = CashOutRequest.Paid, ["txId"] = "0ldcafe", ["paidDate"] = ServerTimestamp.Value }));
        WaitReal(game, () => history.Rows[^1].Status == "Paid", "the paid oldest row");
        Assert.Contains("Transaction 0ldcafe", history.Rows[^1].Detail);
        Assert.Equal(total, history.Rows.Count);
        // The payment may change one row only; the rows above the last stay Pending.
        Assert.All(history.Rows.Take(total - 1), r => Assert.Equal("Pending", r.Status));
    }
}
