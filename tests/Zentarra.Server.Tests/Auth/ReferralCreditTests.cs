/*
 * Checks that the server raises the invite count of the friend whose address a new player names,
 * once per player. The set-up seeds two records through an operator store; tests then write new
 * records through player stores and read the counts back as the operator. The cases cover matching
 * of the address, repeated writes, a refused commit, many registrations at once and the game's own
 * registration step.
 */
using Npgsql;
using Zentarra.Account;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Auth;

/// <summary>The registration's credit for a named friend, given by the server in the commit that creates the new player's record.</summary>
public sealed class ReferralCreditTests : IAsyncLifetime
{
    private readonly ServerStores _stores = new();
    private ZentarraServer _server = null!;
    private IDocumentStore _operator = null!;

    public async Task InitializeAsync()
    {
        _operator = await _stores.OpenAsync();
        _server = await _stores.StartServerAsync();
        // The friend starts at 2, so one credit makes 3. The other record has no count at all, so
        // null means untouched and a first credit makes 1.
        await _operator.SetAsync("users/friend", Fields(("email", "friend@example.com"), ("countPerInvite", 2L)));
        await _operator.SetAsync("users/other", Fields(("email", "other@example.com")));
    }

    public async Task DisposeAsync()
    {
        await _operator.DisposeAsync();
        await _stores.DisposeAsync();
    }

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// The token is issued directly for the given id, so no account has to be registered. The
    /// caller owns the store and disposes it.
    /// </summary>
    private async Task<ServerDocumentStore> PlayerAsync(string uid) =>
        new(_server.Addresses[0], new ServerStoreOptions { Token = await _server.Tokens.IssuePlayerAsync(uid) });

    // The record the game's registration writes.
    private static OrderedDictionary<string, object?> NewRecord(string uid, string email, string? reference) =>
        UserRepository.NewPlayerFields(new User { UserId = uid, Email = email, referenceMail = reference, countPerInvite = 0, RegisterDate = "2026-12-31" });

    /// <summary>
    /// Gives null when the field is absent or is not a long, which keeps "never credited" apart
    /// from a count of 0.
    /// </summary>
    private async Task<long?> CountOf(string path) => (await _operator.GetAsync(path))["countPerInvite"] as long?;

    /// <summary>
    /// The second row shows that the address is matched without regard to case or surrounding
    /// spaces. Unknown, empty and null addresses credit nobody. In the last row the new player's
    /// own address equals the one named, so the friend's count stays at 2 although a record with
    /// that address exists.
    /// </summary>
    public static TheoryData<string, string?, long, long?> Cases => new()
    {
        // the new player's e-mail, the address named, the friend's count after, the other record's count after
        { "new@example.com", "friend@example.com", 3, null },
        { "new@example.com", "  Friend@Example.COM ", 3, null },
        { "new@example.com", "other@example.com", 2, 1 },
        { "new@example.com", "nobody@example.com", 2, null },
        { "new@example.com", "", 2, null },
        { "new@example.com", null, 2, null },
        { "friend@example.com", "friend@example.com", 2, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Creating_ones_record_credits_the_friend_with_that_address_only(string email, string? reference, long friend, long? other)
    {
        await using var player = await PlayerAsync("newbie");

        // Expecting version 0 makes the commit depend on the record not existing yet, as in a
        // first registration.
        await player.CommitAsync(new WriteBatch().ExpectVersion("users/newbie", 0).Set("users/newbie", NewRecord("newbie", email, reference)));

        Assert.Equal(friend, await CountOf("users/friend"));
        Assert.Equal(other, await CountOf("users/other"));
        // The credit goes to the friend's record alone; the new player's count stays at the 0 it
        // was written with.
        Assert.Equal(0L, await CountOf("users/newbie"));
    }

    [Fact]
    public async Task A_player_credits_once_however_often_the_record_is_written_removed_or_created_again()
    {
        await using var player = await PlayerAsync("newbie");
        var record = NewRecord("newbie", "new@example.com", "friend@example.com");
        // This first creation gives the one credit, from 2 to 3. None of the four writes below may
        // add another.
        await player.SetAsync("users/newbie", record);

        await player.SetAsync("users/newbie", record);
        await player.UpdateAsync("users/newbie", Fields(("referenceMail", "other@example.com")));
        // Once the record is gone, the next write is a creation again, so the credit has to be
        // remembered somewhere other than in the record.
        await player.DeleteAsync("users/newbie");
        await player.SetAsync("users/newbie", record);

        Assert.Equal(3L, await CountOf("users/friend"));
        Assert.Null(await CountOf("users/other"));
    }

    [Fact]
    public async Task A_refused_commit_credits_nobody()
    {
        await using var player = await PlayerAsync("newbie");
        var record = NewRecord("newbie", "new@example.com", "friend@example.com");
        // A new record with points already in it is refused, while the same record with "0" is
        // accepted further down.
        record["totalPoints"] = "500";

        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => player.SetAsync("users/newbie", record));

        Assert.Equal(2L, await CountOf("users/friend"));
        // Read straight from the table, because a credit row left by the refused commit would not
        // show in any document. PostgreSQL's count(*) arrives as a long, hence 0L.
        await using var db = new NpgsqlConnection(_stores.ConnectionString);
        await db.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT count(*) FROM referral_credits", db);
        Assert.Equal(0L, await count.ExecuteScalarAsync());
        // The same registration done right still credits.
        record["totalPoints"] = "0";
        await player.SetAsync("users/newbie", record);
        Assert.Equal(3L, await CountOf("users/friend"));
    }

    [Fact]
    public async Task New_players_naming_one_friend_side_by_side_each_count_and_the_friend_hears_every_credit()
    {
        var heard = new List<long>();
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var friend = await PlayerAsync("friend");
        // The friend listens with a player's token on their own record. Twenty credits on top of
        // the starting 2 make 22, the value that ends the wait.
        using var listening = friend.Listen("users/friend", s =>
        {
            // Snapshots may arrive on another thread than the test's, so the list is locked here
            // and where it is compared.
            lock (heard)
            {
                heard.Add((long)s["countPerInvite"]!);
                if (heard[^1] == 22)
                    all.TrySetResult();
            }
        });
        // The stores are all opened before the first write, so that the commits really overlap.
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => PlayerAsync($"new{i}")));

        await Task.WhenAll(players.Select((p, i) => p.SetAsync($"users/new{i}", NewRecord($"new{i}", $"new{i}@example.com", "friend@example.com"))));

        // Two commits that read the same count and both wrote it plus one would leave less than
        // 22.
        Assert.Equal(22L, await CountOf("users/friend"));
        await all.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // A list equal to its sorted copy means that no snapshot carried a lower count than one
        // before it.
        lock (heard)
            Assert.Equal(heard.Order().ToList(), heard);
        foreach (var p in players)
            await p.DisposeAsync();
    }

    [Fact]
    public async Task The_game_on_a_server_stages_nothing_itself_and_could_not_find_the_friend_if_it_tried()
    {
        await using var player = await PlayerAsync("newbie");

        // The preparation runs before the transaction and returns a step to run inside it. The
        // count ends at 3 and not 4, so that step adds nothing to the server's own credit.
        var step = await ServerReferralCredit.Instance.PrepareAsync(player, "users/newbie", "friend@example.com", "new@example.com");
        await player.RunTransactionAsync(async tx =>
        {
            await tx.GetAsync("users/newbie");
            tx.Set("users/newbie", NewRecord("newbie", "new@example.com", "friend@example.com"));
            await step(tx);
            return true;
        });

        Assert.Equal(3L, await CountOf("users/friend"));
        // The embedded way reads every player's record, which a player may not.
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => ReferralCredit.InStore.PrepareAsync(player, "users/newbie", "friend@example.com", "new@example.com"));
    }
}
