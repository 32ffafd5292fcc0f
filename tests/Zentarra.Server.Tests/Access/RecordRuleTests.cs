/*
 * Tries one write per named case as the player alice and checks whether the server lets it
 * through. The seed, written through the operator's store, holds her record, an old activity entry
 * and an old queue request. A case first adjusts that seed where its name calls for it, then takes
 * a snapshot, starts the write, and either awaits its success or expects a refusal that leaves the
 * snapshot unchanged. Some writes are built from the game's own User type, so the rules are also
 * tried against the records the game itself sends.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Access;

/// <summary>A player's own record keeps the operators' fields; activity and queue entries are only added, under the player's own id.</summary>
public sealed class RecordRuleTests : IAsyncLifetime
{
    private const string User = "users/alice";
    private readonly ServerStores _stores = new();
    private ServerDocumentStore _player = null!;
    private IDocumentStore _operator = null!;

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// The date is the ServerTimestamp marker; the case that puts a date of its own in its place is
    /// refused.
    /// </summary>
    private static Dictionary<string, object?> Activity(string? userId) =>
        Fields(("date", ServerTimestamp.Value), ("description", "Spin"), ("type", "ClaimPoints"), ("userId", userId));

    public async Task InitializeAsync()
    {
        _operator = await _stores.OpenAsync();
        var server = await _stores.StartServerAsync();
        _player = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssuePlayerAsync("alice") });
        // The guarded fields get values that a case can visibly break: a count of 2 can be raised
        // to 3 or dropped, and a stored isBlocked of false can be set. The two old entries are
        // there to be overwritten, changed or removed.
        await _operator.CommitAsync(new WriteBatch()
            .Set(User, Fields(("userId", "alice"), ("email", "a@b.c"), ("totalPoints", "100"), ("isBlocked", false), ("countPerInvite", 2L)))
            .Set("activities/old", Activity("alice"))
            .Set("cashouts/old", Fields(("userId", "alice"), ("bitcoinAmount", "0.0000001000000"))));
    }

    /// <summary>
    /// The flag says whether the write must go through. The names are more than labels: they pick
    /// the arm of the switch, and some of their wording picks the set-up.
    /// </summary>
    public static TheoryData<string, bool> Writes => new()
    {
        { "the game's full record update of the stored record", true },
        { "the game's full record update of a stale record", true },
        { "own fields changed", true },
        { "isBlocked set", false },
        { "isBlocked cleared by a blocked player", false },
        { "isBlocked dropped by replacing the record of a blocked player", false },
        { "a blocked player's record removed", false },
        { "countPerInvite raised", false },
        { "countPerInvite dropped by replacing the record", false },
        { "userId naming another player", false },
        { "a new record as the game creates it", true },
        { "a new record that is blocked", false },
        { "a new record with friends credited", false },
        { "an activity entry naming the player", true },
        { "an activity entry naming another player", false },
        { "an activity entry naming nobody", false },
        { "an activity entry dated by the player", false },
        { "an activity entry written over", false },
        { "an activity entry changed", false },
        { "an activity entry removed", false },
        { "a queue request naming another player", false },
        { "a queue request changed", false },
        { "an entry in another top-level collection", false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_players_commit_keeps_the_operators_fields_and_adds_entries_only_under_their_own_id(string name, bool accepted)
    {
        // Matches the three cases that start from a blocked player. "isBlocked set" and "a new
        // record that is blocked" do not contain these words and keep the plain seed.
        if (name.Contains("blocked player"))
            await _operator.UpdateAsync(User, Fields(("isBlocked", true)));
        // With the record gone, SetAsync in these cases creates a record instead of replacing one,
        // so there are no stored values for the new ones to be compared with.
        if (name.StartsWith("a new record"))
            await _operator.DeleteAsync(User);
        // Has to come after the set-up and before the switch, because evaluating an arm already
        // starts its write.
        var before = await Snapshot();

        // The arms hand back the write's task without awaiting it, so one place below can judge
        // success and refusal alike. The full update with unchanged values is accepted although it
        // carries isBlocked and countPerInvite, so it is a change to those fields that is refused,
        // not their presence.
        Task work = name switch
        {
            "the game's full record update of the stored record" => _player.UpdateAsync(User, await GameRecord(r => { })),
            // The game's own full update carries the stored block, count and total, whatever the record holds.
            "the game's full record update of a stale record" => _player.CommitAsync(await GameUpdate(r => { r.isBlocked = true; r.countPerInvite = 1; })),
            "own fields changed" => _player.UpdateAsync(User, Fields(("BtcWallet", "bc1q"), ("toWin", 40L), ("email", "new@b.c"))),
            "isBlocked set" => _player.UpdateAsync(User, Fields(("isBlocked", true))),
            "isBlocked cleared by a blocked player" => _player.UpdateAsync(User, await GameRecord(r => r.isBlocked = false)),
            "isBlocked dropped by replacing the record of a blocked player" => _player.SetAsync(User, Fields(("userId", "alice"), ("totalPoints", "100"), ("countPerInvite", 2L))),
            "a blocked player's record removed" => _player.DeleteAsync(User),
            "countPerInvite raised" => _player.UpdateAsync(User, Fields(("countPerInvite", 3L))),
            "countPerInvite dropped by replacing the record" => _player.SetAsync(User, Fields(("userId", "alice"), ("totalPoints", "100"))),
            "userId naming another player" => _player.UpdateAsync(User, Fields(("userId", "bob"))),
            "a new record as the game creates it" => _player.SetAsync(User, Fields(UserRepository.NewPlayerFields(NewPlayer()).Select(f => (f.Key, f.Value)).ToArray())),
            "a new record that is blocked" => _player.SetAsync(User, Fields(("userId", "alice"), ("totalPoints", "0"), ("isBlocked", true))),
            "a new record with friends credited" => _player.SetAsync(User, Fields(("userId", "alice"), ("totalPoints", "0"), ("countPerInvite", 10L))),
            "an activity entry naming the player" => _player.AddAsync(ActivityRepository.Collection, Activity("alice")),
            "an activity entry naming another player" => _player.AddAsync(ActivityRepository.Collection, Activity("bob")),
            "an activity entry naming nobody" => _player.AddAsync(ActivityRepository.Collection, Fields(("description", "Spin"))),
            "an activity entry dated by the player" => _player.AddAsync(ActivityRepository.Collection,
                new Dictionary<string, object?>(Activity("alice")) { ["date"] = DateTimeOffset.UtcNow.AddDays(-30) }),
            "an activity entry written over" => _player.SetAsync("activities/old", Activity("alice")),
            "an activity entry changed" => _player.UpdateAsync("activities/old", Fields(("description", "Hid it"))),
            "an activity entry removed" => _player.DeleteAsync("activities/old"),
            "a queue request naming another player" => _player.AddAsync(Zentarra.Cloud.CashOut.CashOutRequest.Collection, Fields(("userId", "bob"))),
            "a queue request changed" => _player.UpdateAsync("cashouts/old", Fields(("bitcoinAmount", "1.0000000000000"))),
            "an entry in another top-level collection" => _player.AddAsync("payouts", Fields(("userId", "alice"))),
            _ => throw new ArgumentException(name),
        };

        if (accepted)
        {
            // A refusal would surface here as an exception and fail the case.
            await work;
            return;
        }
        // The task is already running, and the lambda only passes it on. The exact exception type
        // keeps other failures from counting as a refusal.
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => work);
        // Equal text means the refused write left the record, the activities and the queue as they
        // were.
        Assert.Equal(before, await Snapshot());
    }

    // The game's own record of the stored document, changed as a test case says, as its full update writes it.
    private async Task<Dictionary<string, object?>> GameRecord(Action<User> change)
    {
        // The type is spelled out in full because the constant User hides it in an expression.
        // Passing the stored fields through JSON and the game's type gives the write the shape the
        // game would send.
        var record = Zentarra.Account.User.FromJson(DocumentJson.ToJson((await _operator.GetAsync(User)).Fields));
        change(record);
        // Copied into a dictionary of its own, since GameUpdate writes over some of the keys.
        return new Dictionary<string, object?>(record.ToDictionary());
    }

    // What UserRepository.UpdateUser commits for a record: the stored block, count and total carried over.
    private async Task<WriteBatch> GameUpdate(Action<User> change)
    {
        // The version comes from this read, so a write that slips in before the commit makes the
        // expectation fail instead of being overwritten.
        var stored = await _operator.GetAsync(User);
        var fields = await GameRecord(change);
        // Puts the stored values back over whatever the case changed. In the stale case the record
        // says blocked with a count of 1, but the update carries false and 2, the stored values,
        // and is therefore accepted.
        foreach (var key in new[] { "totalPoints", "isBlocked", "countPerInvite" })
            fields[key] = stored[key];
        return new WriteBatch().ExpectVersion(User, stored.Version).Update(User, fields);
    }

    /// <summary>
    /// A starting record with nothing credited: the count is 0, where the refused case beside it
    /// asks for 10.
    /// </summary>
    private static User NewPlayer() => new()
    {
        UserId = "alice",
        Email = "a@b.c",
        RegisterDate = "31.12.2026 10:00:00",
        countPerInvite = 0,
        lastCashOutTime = "",
    };

    /// <summary>
    /// Turns the player's record and both collections into one text, so that a single comparison
    /// covers them. A missing record reads "none", which makes its creation or removal show up as
    /// well.
    /// </summary>
    private async Task<string> Snapshot()
    {
        var user = await _operator.GetAsync(User);
        var activities = await _operator.GetCollectionAsync("activities");
        var queue = await _operator.GetCollectionAsync("cashouts");
        // The ids are part of the text, so an entry replaced by another with the same fields still
        // makes a difference.
        return (user.Exists ? DocumentJson.ToJson(user.Fields) : "none") + " | "
            + string.Join(",", activities.Select(a => a.Id + DocumentJson.ToJson(a.Fields))) + " | "
            + string.Join(",", queue.Select(q => q.Id + DocumentJson.ToJson(q.Fields)));
    }

    public async Task DisposeAsync()
    {
        _player.Dispose();
        await _stores.DisposeAsync();
    }
}
