/*
 * Seeds a local data folder and a server with the same documents, then runs each script of
 * operator commands against both, one step at a time. Each step must give the same exit code and
 * the same standard output once fresh commit times are masked; error text is compared when the
 * step fails. xUnit builds a new instance for every script row, so InitializeAsync seeds fresh
 * stores for it and changes made by one script never reach another.
 */
using Zentarra.Local.Store;
using Zentarra.Platform.Database;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Admin;

/// <summary>
/// The operators' tool gives the same answers and makes the same changes on a data folder and on a
/// shared server holding the same documents: each script runs on both and every step's output is compared.
/// </summary>
public sealed class SameDataTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed day in the past, so WithoutCommitTimes leaves the seeded times alone and they are
    /// compared exactly; times written while a script runs are the ones it masks.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2025, 3, 1, 9, 0, 0, TimeSpan.Zero);

    private readonly ServerStores _stores = new();
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Both runs of a step share this environment; the --data-dir or --server option alone decides
    /// which store the command works on.
    /// </summary>
    private readonly Dictionary<string, string?> _environment = new();
    private string _server = "";

    public async Task InitializeAsync()
    {
        _environment["HOME"] = _folder.Combine("home");
        // The block closes the local store before any command opens the same folder.
        await using (var local = new SqliteDocumentStore(_folder.Path))
            await SeedAsync(local);
        var server = await _stores.StartServerAsync();
        _server = server.Addresses[0].ToString();
        _environment["ZENTARRA_OPERATOR_TOKEN"] = await server.Tokens.IssueOperatorAsync();
        await using var remote = await _stores.OpenAsync();
        await SeedAsync(remote);
    }

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// A missing reference is still stored, as a field holding null. The day counts from Day, so 3
    /// gives 4 March 2025, 09:00 UTC.
    /// </summary>
    private static Dictionary<string, object?> Entry(long amount, string source, long balance, int day, string? reference = null) =>
        Fields(("amount", amount), ("source", source), ("reference", reference), ("balanceAfter", balance), ("time", Day.AddDays(day)));

    /// <summary>Three players (one with a cash-out waiting, one without a ledger, one whose ledger drifted), a paid request, activities.</summary>
    private static async Task SeedAsync(IDocumentStore store)
    {
        // The same values go to the player's copy, users/u1/cashouts/uc1, and to the queue,
        // cashouts/cq1. The "pay" script marks cq1 and then reads uc1, so it shows what marking
        // does to the player's copy.
        var request = Fields(("totalPoints", 900L), ("fullname", ""), ("email", "ann@example.com"), ("FaucetpayEmail", "fp@example.com"),
            ("CashoutType", "FaucetPay"), ("bitcoinAmount", "0.0000000030000"), ("status", "CashOutResult.pending"), ("willPay", true),
            ("userId", "u1"), ("date", Day.AddDays(3)), ("cashOutTime", "04.03.2025 09:00:00"));
        // Copies the dictionary before changing it, so the pending request keeps its own status
        // and date and gets no txId.
        var paid = new Dictionary<string, object?>(request) { ["status"] = "CashOutResult.paid", ["txId"] = "tx-0", ["date"] = Day.AddDays(1) };
        // The balances are chosen by hand. For u1 the ledger runs 1000, then 1000 + 200 = 1200,
        // then 1200 - 300 = 900, which matches totalPoints "900". For u3 the ledger ends at 500
        // while totalPoints says "999", a drift of 499. u2 has 50 points and no ledger. The
        // activities are dated day 0, 2 and 1, so order by date differs from order by id.
        await store.CommitAsync(new WriteBatch()
            .Set("users/u1", Fields(("email", "ann@example.com"), ("totalPoints", "900"), ("isBlocked", false), ("lastCashOutTime", "04.03.2025 09:00:00")))
            .Set("users/u1/ledger/000000000001", Entry(1000, "opening", 1000, 0))
            .Set("users/u1/ledger/000000000002", Entry(200, "daily", 1200, 2))
            .Set("users/u1/ledger/000000000003", Entry(-300, "cashOut", 900, 3, "cashouts/cq1"))
            .Set("users/u1/cashouts/uc1", request)
            .Set("cashouts/cq1", request)
            .Set("cashouts/cq0", paid)
            .Set("users/u2", Fields(("email", "bob@example.com"), ("totalPoints", "50"), ("isBlocked", false)))
            .Set("users/u3", Fields(("email", "cy@example.com"), ("totalPoints", "999"), ("isBlocked", false)))
            .Set("users/u3/ledger/000000000001", Entry(500, "opening", 500, 0))
            .Set("activities/a1", Fields(("date", Day), ("userId", "u1"), ("type", "daily"), ("description", "Daily reward")))
            .Set("activities/a2", Fields(("date", Day.AddDays(2)), ("userId", "u2"), ("type", "wheel"), ("description", "Hourly wheel")))
            .Set("activities/a3", Fields(("date", Day.AddDays(1)), ("userId", "u1"), ("type", "bet"), ("description", "Dice"))));
    }

    /// <summary>
    /// Steps of a row build on each other: "pay" marks cq1 with tx-1 and then tries tx-2 on the
    /// request already paid, and "documents" reads games/g9 again after deleting it. Steps meant to
    /// fail belong here too, since a failure must also look the same on both stores.
    /// </summary>
    public static TheoryData<string, string[][]> Scripts => new()
    {
        { "seed and settings", [["seed"], ["settings", "get"], ["--json", "settings", "set", "minimumCashOutAmount", "150000"], ["--json", "settings", "get", "minimumCashOutAmount"], ["seed"]] },
        { "players", [["users", "list"], ["--json", "users", "list"], ["users", "show", "ann@example.com"], ["--json", "users", "show", "u2"], ["users", "show", "nobody@example.com"]] },
        { "block", [["users", "block", "bob@example.com"], ["--json", "users", "show", "u2"], ["users", "unblock", "u2"], ["doc", "get", "users/u2"]] },
        { "documents", [["doc", "get", "users/u1"], ["--json", "doc", "list", "users", "--order-by", "totalPoints", "--desc", "--limit", "2"],
            ["--json", "doc", "set", "games/g9", "{\"name\":\"Dice\",\"odds\":[1,2.5],\"at\":{\"$timestamp\":\"2025-01-31T12:00:00Z\"}}"],
            ["doc", "set", "--merge", "games/g9", "{\"name\":\"Coin\"}"], ["--json", "doc", "get", "games/g9"], ["doc", "delete", "games/g9"],
            ["doc", "get", "games/g9"], ["doc", "set", "--merge", "games/none", "{\"a\":1}"], ["doc", "get", "users"]] },
        { "cash-out queue", [["cashouts", "list"], ["--json", "cashouts", "list", "--pending"], ["cashouts", "show", "cq1"], ["cashouts", "show", "cq9"]] },
        { "pay", [["cashouts", "mark-paid", "cq1", "--tx", "tx-1"], ["--json", "doc", "get", "users/u1/cashouts/uc1"], ["cashouts", "mark-paid", "cq1", "--tx", "tx-2"]] },
        { "reject", [["cashouts", "reject", "cq1", "--reason", "wrong address"], ["--json", "users", "show", "u1"], ["ledger", "show", "u1"],
            ["cashouts", "reject", "cq1", "--reason", "again"], ["cashouts", "reject", "cq0", "--reason", "paid already"]] },
        { "points", [["--json", "points", "give", "u2", "250", "--reason", "goodwill"], ["ledger", "show", "u2", "--csv"],
            ["points", "give", "u2", "-1000", "--reason", "too much"], ["points", "give", "ann@example.com", "-100", "--reason", "correction"],
            ["--json", "ledger", "show", "u1", "--limit", "2"], ["--json", "ledger", "check", "u2"]] },
        { "ledger check", [["ledger", "check"], ["--json", "ledger", "check"], ["ledger", "check", "u1"]] },
        { "activities", [["activities", "tail", "-n", "2"], ["--json", "activities", "tail"]] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task A_script_gives_the_same_output_on_a_data_folder_and_on_a_server(string name, string[][] script)
    {
        var step = 0;
        foreach (var command in script)
        {
            step++;
            // The store option goes before the command's own words, so a step that starts with
            // --json still reads as a list of leading options. The folder runs first, then the
            // server, and both keep their changes for the next step.
            var onFolder = await OperatorTool.RunAsync(_environment, ["--data-dir", _folder.Path, .. command]);
            var onServer = await OperatorTool.RunAsync(_environment, ["--server", _server, .. command]);

            // Carries the raw output of both runs, so a failed comparison shows the real times and
            // not the masked ones.
            var what = $"{name}, step {step} ({string.Join(' ', command)}):\n-- data folder\n{onFolder}\n-- server\n{onServer}";
            Assert.True(onFolder.Code == onServer.Code, what);
            Assert.True(OperatorTool.WithoutCommitTimes(onFolder.Out) == OperatorTool.WithoutCommitTimes(onServer.Out), what);
            // On success the error streams may differ without failing the test; on failure the
            // operator must read the same message from either store.
            if (onFolder.Code != 0)
                Assert.True(onFolder.Err == onServer.Err, what);
            // "   at " is how a .NET stack trace starts a frame, so an unhandled exception dumped
            // by the server run fails here even when both runs agree.
            Assert.DoesNotContain("   at ", onServer.Err);
        }
    }

    public async Task DisposeAsync()
    {
        await _stores.DisposeAsync();
        _folder.Dispose();
    }
}
