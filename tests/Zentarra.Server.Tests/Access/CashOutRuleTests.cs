using System.Globalization;
using Zentarra.Cloud.CashOut;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Access;

/// <summary>A cash-out's deduction and the request queued with it must tell the same amount, at the settings' point value.</summary>
public sealed class CashOutRuleTests : IAsyncLifetime
{
    private const string User = "users/alice";
    private const long PointValue = 1234; // 10^-13 bitcoin per point
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");
    private readonly ServerStores _stores = new();
    private ServerDocumentStore _player = null!;
    private IDocumentStore _operator = null!;
    private string _settings = null!;

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    public async Task InitializeAsync()
    {
        _operator = await _stores.OpenAsync();
        var server = await _stores.StartServerAsync();
        _player = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssuePlayerAsync("alice") });
        _settings = "settings/" + new Zentarra.Platform.Config.AppConfig().SettingsDocumentId;
        await _operator.CommitAsync(new WriteBatch()
            .Set(_settings, Fields(("pointCurrency", PointValue.ToString(CultureInfo.InvariantCulture)), ("minimumCashOutAmount", 1000L), ("minCashOutAmountWallet", 5000L)))
            .Set(User, Fields(("userId", "alice"), ("totalPoints", "3000000"), ("lastCashOutTime", "")))
            .Set(PointsLedger.EntryPath("alice", 1), PointsLedger.Entry(new PointsMove(3_000_000, PointsSource.Opening), 3_000_000)));
    }

    public static TheoryData<string, bool> Requests => new()
    {
        { "as the game asks for it", true },
        { "to a wallet as the game asks for it", true },
        { "a large one the operators pay by hand", true },
        { "a bitcoin amount above the points taken", false },
        { "a bitcoin amount a little above the points taken", false },
        { "fewer points than the type's minimum", false },
        { "willPay on a large request", false },
        { "a type the game does not make", false },
        { "a balance other than the one left", false },
        { "no copy in the player's history", false },
        { "a history copy that differs", false },
        { "an entry referring to no request", false },
        { "a request without its deduction", false },
        { "two requests for one deduction", false },
        { "no point value in the settings", false },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_cash_out_is_taken_only_as_the_request_queued_with_it_says(string name, bool accepted)
    {
        if (name == "no point value in the settings")
            await _operator.UpdateAsync(_settings, Fields(("pointCurrency", null)));
        var points = name switch
        {
            "a large one the operators pay by hand" or "willPay on a large request" => CashOutLimits.WillPayBelow,
            "fewer points than the type's minimum" => 999,
            _ => 20_000,
        };
        var kind = name.Contains("wallet") ? CashOutKind.Wallet : CashOutKind.FaucetPay;
        // What the cash-out screen computes and sends.
        var bitcoin = (PointValue / 1e13 * points).ToString("N13", EnUs);
        var queueId = DocumentId.New();
        var move = new PointsMove(-points, PointsSource.CashOut)
        {
            Reference = CashOutRequest.Collection + "/" + queueId,
            AlsoSet = new Dictionary<string, object?> { ["lastCashOutTime"] = "31.12.2026 10:00:00" },
            Stage = (tx, fresh) =>
            {
                var after = long.Parse((string)fresh["totalPoints"]!, CultureInfo.InvariantCulture) - points;
                var request = CashOutRequest.Fields(kind, after, "a@b.c", "a@b.c", bitcoin, points, "alice", "31.12.2026 10:00:00");
                switch (name)
                {
                    case "a bitcoin amount above the points taken": request["bitcoinAmount"] = "1.0000000000000"; break;
                    case "a bitcoin amount a little above the points taken": request["bitcoinAmount"] = (PointValue / 1e13 * (points + 1)).ToString("N13", EnUs); break;
                    case "willPay on a large request": request["willPay"] = true; break;
                    case "a type the game does not make": request["CashoutType"] = "PayPal"; break;
                    case "a balance other than the one left": request["totalPoints"] = after + points; break;
                }
                if (name != "no copy in the player's history")
                    tx.Add(CashOutRequest.HistoryPath("alice"), name == "a history copy that differs" ? new Dictionary<string, object?>(request) { ["status"] = CashOutRequest.Paid } : request);
                if (name != "an entry referring to no request")
                    tx.Set(DocumentPath.Combine(CashOutRequest.Collection, queueId), request);
                if (name == "two requests for one deduction")
                    tx.Set(DocumentPath.Combine(CashOutRequest.Collection, DocumentId.New()), request);
            },
        };

        Task work = name == "a request without its deduction"
            ? _player.CommitAsync(new WriteBatch()
                .Set(DocumentPath.Combine(CashOutRequest.Collection, queueId), CashOutRequest.Fields(kind, 3_000_000, "a@b.c", "a@b.c", bitcoin, points, "alice", ""))
                .Set(CashOutRequest.HistoryPath("alice") + "/" + queueId, CashOutRequest.Fields(kind, 3_000_000, "a@b.c", "a@b.c", bitcoin, points, "alice", "")))
            : PointsLedger.MoveAsync(_player, "alice", move);

        if (accepted)
        {
            await work;
            Assert.Equal((3_000_000 - points).ToString(CultureInfo.InvariantCulture), (await _operator.GetAsync(User)).GetString("totalPoints"));
            var queued = await _operator.GetAsync(DocumentPath.Combine(CashOutRequest.Collection, queueId));
            Assert.Equal(bitcoin, queued.GetString("bitcoinAmount"));
            return;
        }
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => work);
        Assert.Equal("3000000", (await _operator.GetAsync(User)).GetString("totalPoints"));
        Assert.Empty(await _operator.GetCollectionAsync(CashOutRequest.Collection));
        Assert.Empty(await _operator.GetCollectionAsync(CashOutRequest.HistoryPath("alice")));
        Assert.Single(await _operator.GetCollectionAsync(PointsLedger.CollectionPath("alice")));
    }

    [Fact]
    public async Task A_cash_out_waits_seven_days_of_the_servers_clock_after_the_last_one_not_refused()
    {
        var clock = new FixedTime(DateTimeOffset.Parse("2026-12-01T12:00:00Z", CultureInfo.InvariantCulture));
        var server = await _stores.StartServerAsync(clock);
        using var player = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssuePlayerAsync("alice") });

        var first = await CashOutAsync(player, 20_000);
        Assert.True(first.Succeeded, first.Message);
        clock.Now += CashOutLimits.Wait - TimeSpan.FromSeconds(1);
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => CashOutAsync(player, 20_000));
        // An operator refuses the request: it no longer holds the player to the wait.
        var firstEntry = await _operator.GetAsync(PointsLedger.CollectionPath("alice") + "/" + first.EntryId);
        await _operator.UpdateAsync((string)firstEntry["reference"]!, Fields(("status", CashOutRequest.Rejected)));
        var second = await CashOutAsync(player, 20_000);
        Assert.True(second.Succeeded, second.Message);
        clock.Now += CashOutLimits.Wait;
        var third = await CashOutAsync(player, 20_000);
        Assert.True(third.Succeeded, third.Message);

        Assert.Equal(3, (await _operator.GetCollectionAsync(CashOutRequest.Collection)).Count);
        Assert.Equal("2940000", (await _operator.GetAsync(User)).GetString("totalPoints"));
    }

    // The game's cash-out commit, as the cash-out screen starts it.
    private static Task<PointsMoveResult> CashOutAsync(IDocumentStore store, int points)
    {
        var bitcoin = (PointValue / 1e13 * points).ToString("N13", EnUs);
        var queueId = DocumentId.New();
        return PointsLedger.MoveAsync(store, "alice", new PointsMove(-points, PointsSource.CashOut)
        {
            Reference = CashOutRequest.Collection + "/" + queueId,
            Stage = (tx, fresh) =>
            {
                var after = long.Parse((string)fresh["totalPoints"]!, CultureInfo.InvariantCulture) - points;
                var request = CashOutRequest.Fields(CashOutKind.FaucetPay, after, "a@b.c", "a@b.c", bitcoin, points, "alice", "");
                tx.Add(CashOutRequest.HistoryPath("alice"), request);
                tx.Set(DocumentPath.Combine(CashOutRequest.Collection, queueId), request);
            },
        });
    }

    public async Task DisposeAsync()
    {
        _player.Dispose();
        await _stores.DisposeAsync();
    }
}
