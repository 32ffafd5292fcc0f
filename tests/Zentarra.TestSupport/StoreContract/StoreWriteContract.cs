/*
 * Checks what a document store must do when it is written to: updates, sets, adds, deletes,
 * batches and transactions. The tests reach the store through Store, or through OpenAsync when
 * they need a chosen clock or a second client, and judge a write by reading the result back. The
 * class is abstract, so a derived class runs the same rules against its own store. Several tests
 * reuse paths such as users/u1 and count whole collections, so a test needs a store that holds no
 * documents from another.
 */
using Xunit;
using Zentarra.Platform.Database;

namespace Zentarra.TestSupport.StoreContract;

/// <summary>Writes: update, set, add, delete, server timestamps, batches and their version expectations, paths.</summary>
public abstract class StoreWriteContract : StoreContractBase
{
    [Fact]
    public async Task Update_of_a_missing_document_fails_naming_it_and_writes_nothing()
    {
        var error = await Assert.ThrowsAsync<DocumentNotFoundException>(() => Store.UpdateAsync("users/ghost", Fields(("totalPoints", "10"))));

        Assert.Equal("users/ghost", error.Path);
        Assert.Contains("users/ghost", error.Message);
        Assert.False((await Store.GetAsync("users/ghost")).Exists);
        // An update must not create its target as a side effect, so the collection is checked as
        // well as the single read.
        Assert.Empty(await Store.GetCollectionAsync("users"));
    }

    [Fact]
    public async Task Update_replaces_only_the_named_top_level_fields()
    {
        await Store.SetAsync("users/u1", Fields(("totalPoints", "100"), ("countHourly", new Dictionary<string, object?> { ["app.a"] = 1, ["app.b"] = 2 }), ("email", "a@b.c")));

        // The map under countHourly is swapped as a whole and not merged: app.a goes from 1 to 5
        // and app.b is gone afterwards. email is not named, so it has to survive.
        await Store.UpdateAsync("users/u1", Fields(("totalPoints", "150"), ("countHourly", new Dictionary<string, object?> { ["app.a"] = 5 }), ("isBlocked", true)));

        var doc = await Store.GetAsync("users/u1");
        Assert.Equal("150", doc.GetString("totalPoints"));
        // Written as the int 5 and read back as the long 5L, so the expected value must be a long.
        Assert.Equal(new Dictionary<string, object?> { ["app.a"] = 5L }, doc.GetMap("countHourly"));
        Assert.Equal("a@b.c", doc.GetString("email"));
        Assert.True(doc.GetBool("isBlocked"));
        // Replaced fields keep their place and a new one goes to the end, so field order is part
        // of the contract.
        Assert.Equal(new[] { "totalPoints", "countHourly", "email", "isBlocked" }, doc.Fields.Keys);
    }

    [Fact]
    public async Task Set_replaces_the_whole_document()
    {
        await Store.SetAsync("settings/main", Fields(("a", 1), ("b", 2)));
        await Store.SetAsync("settings/main", Fields(("c", 3)));

        var doc = await Store.GetAsync("settings/main");
        Assert.Equal(new[] { "c" }, doc.Fields.Keys);
    }

    [Fact]
    public async Task Add_creates_documents_with_distinct_twenty_character_ids()
    {
        var ids = new List<string>();
        for (var i = 0; i < 50; i++)
            ids.Add(await Store.AddAsync("activities", Fields(("n", i))));

        Assert.All(ids, id => Assert.Matches("^[A-Za-z0-9]{20}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var stored = await Store.GetCollectionAsync("activities");
        // A collection is listed in ordinal order of id, not in the order of adding, so the
        // expected ids are sorted the same way.
        Assert.Equal(ids.Order(StringComparer.Ordinal), stored.Select(d => d.Id));
        // The loop index and n are the same number, so ids[7] must lead to the document with n =
        // 7; an id returned for the wrong document fails here.
        Assert.Equal(7L, (await Store.GetAsync("activities/" + ids[7])).GetLong("n"));
    }

    [Fact]
    public async Task Delete_removes_the_document_and_a_missing_one_is_fine()
    {
        await Store.SetAsync("games/g1", Fields(("name", "x")));
        await Store.DeleteAsync("games/g1");
        await Store.DeleteAsync("games/never");

        Assert.False((await Store.GetAsync("games/g1")).Exists);
        Assert.Empty(await Store.GetCollectionAsync("games"));
        await Store.SetAsync("games/g1", Fields(("name", "again")));
        Assert.Equal("again", (await Store.GetAsync("games/g1")).GetString("name"));
    }

    [Fact]
    public async Task Server_timestamps_are_filled_with_the_commit_time_at_any_depth()
    {
        // The 42 extra ticks are 4.2 microseconds, so a store that cuts times to milliseconds or
        // whole microseconds fails the exact comparison below.
        var clock = new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero).AddTicks(42));
        var store = await OpenAsync(clock);

        await store.SetAsync("cashouts/c1", Fields(("date", ServerTimestamp.Value),
            ("nested", new Dictionary<string, object?> { ["at"] = ServerTimestamp.Value, ["list"] = new object?[] { ServerTimestamp.Value } })));
        // The hour between the writes gives the update a time of its own: c1 must keep the first
        // time and c2 must get the later one.
        clock.Now = clock.Now.AddHours(1);
        await store.SetAsync("cashouts/c2", Fields(("x", 1)));
        await store.UpdateAsync("cashouts/c2", Fields(("date", ServerTimestamp.Value)));

        var first = await store.GetAsync("cashouts/c1");
        Assert.Equal(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero).AddTicks(42), first.GetTimestamp("date"));
        Assert.Equal(first.GetTimestamp("date"), first.GetMap("nested")["at"]);
        Assert.Equal(first.GetTimestamp("date"), ((IReadOnlyList<object?>)first.GetMap("nested")["list"]!)[0]);
        Assert.Equal(clock.Now, (await store.GetAsync("cashouts/c2")).GetTimestamp("date"));
    }

    [Fact]
    public async Task A_batch_that_fails_part_way_writes_nothing()
    {
        await Store.SetAsync("users/u1", Fields(("totalPoints", "500")));
        var batch = new WriteBatch()
            .Update("users/u1", Fields(("totalPoints", "0")));
        // Add hands out the id before the commit, which lets the next operation use it in a path.
        var id = batch.Add("cashouts", Fields(("amount", 500)));
        // The update of a missing document comes last, after three valid operations, so a store
        // that applied them one by one would leave traces for the reads below to find.
        batch.Set("users/u1/cashouts/" + id, Fields(("amount", 500)))
            .Update("users/missing", Fields(("x", 1)));

        await Assert.ThrowsAsync<DocumentNotFoundException>(() => Store.CommitAsync(batch));

        Assert.Equal("500", (await Store.GetAsync("users/u1")).GetString("totalPoints"));
        Assert.False((await Store.GetAsync("cashouts/" + id)).Exists);
        Assert.Empty(await Store.GetCollectionAsync("users/u1/cashouts"));
    }

    [Fact]
    public async Task A_batch_commits_all_its_operations_in_order()
    {
        await Store.SetAsync("users/u1", Fields(("totalPoints", "500"), ("old", 1)));
        // The update of c1 works only if it sees the set queued just before it, and deleting a
        // document that is not there must not fail the batch.
        var batch = new WriteBatch()
            .Update("users/u1", Fields(("totalPoints", "0")))
            .Set("cashouts/c1", Fields(("status", "pending")))
            .Update("cashouts/c1", Fields(("status", "paid")))
            .Delete("users/u1/cashouts/none");

        await Store.CommitAsync(batch);

        Assert.Equal("0", (await Store.GetAsync("users/u1")).GetString("totalPoints"));
        Assert.Equal(1L, (await Store.GetAsync("users/u1")).GetLong("old"));
        Assert.Equal("paid", (await Store.GetAsync("cashouts/c1")).GetString("status"));
    }

    [Fact]
    public async Task A_failed_batch_leaves_batches_committed_alongside_it_intact()
    {
        // ToList starts the 20 writes before any is awaited, so they can overlap. Those with i =
        // 0, 5, 10 and 15 target missing documents and fail; the other 16 must land.
        var writes = Enumerable.Range(0, 20).Select(i => i % 5 == 0
            ? Store.UpdateAsync($"missing/m{i}", Fields(("x", i)))
            : Store.SetAsync($"items/i{i}", Fields(("x", i)))).ToList();

        // Turning each outcome into a bool keeps WhenAll from throwing, and its results stay in
        // the order of the tasks, whatever order they finish in.
        var results = await Task.WhenAll(writes.Select(async t =>
        {
            try { await t; return true; }
            catch (DocumentNotFoundException) { return false; }
        }));

        Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 5 != 0), results);
        Assert.Equal(16, (await Store.GetCollectionAsync("items")).Count);
    }

    [Fact]
    public async Task Expected_version_guards_a_batch_against_a_change_made_meanwhile()
    {
        await Store.SetAsync("users/u1", Fields(("countPerInvite", 1)));
        var seen = await Store.GetAsync("users/u1");
        await Store.UpdateAsync("users/u1", Fields(("countPerInvite", 2)));

        // seen was read before the update to 2, so its version no longer matches and the batch is
        // refused, leaving 2 and not 99.
        var stale = new WriteBatch().ExpectVersion("users/u1", seen.Version).Update("users/u1", Fields(("countPerInvite", 99)));
        var conflict = await Assert.ThrowsAsync<DocumentConflictException>(() => Store.CommitAsync(stale));
        Assert.Equal("users/u1", conflict.Path);
        Assert.Equal(2L, (await Store.GetAsync("users/u1")).GetLong("countPerInvite"));

        var fresh = await Store.GetAsync("users/u1");
        await Store.CommitAsync(new WriteBatch().ExpectVersion("users/u1", fresh.Version).Update("users/u1", Fields(("countPerInvite", 3))));
        // An expected version of 0 holds for a document that does not exist yet, so this set goes
        // through.
        await Store.CommitAsync(new WriteBatch().ExpectVersion("users/new", 0).Set("users/new", Fields(("a", 1))));
        Assert.Equal(3L, (await Store.GetAsync("users/u1")).GetLong("countPerInvite"));
    }

    [Fact]
    public async Task Transactions_from_two_clients_of_one_store_lose_no_increment()
    {
        var other = await OpenAsync();
        await Store.SetAsync("users/referrer", Fields(("countPerInvite", 0)));

        async Task Increment(IDocumentStore store)
        {
            // The count is read inside the transaction, so a repeated attempt starts from the
            // newer value. With 20 increments competing for one document a transaction can lose
            // several times, hence the high attempt limit.
            await store.RunTransactionAsync(async tx =>
            {
                var doc = await tx.GetAsync("users/referrer");
                tx.Update("users/referrer", Fields(("countPerInvite", doc.GetLong("countPerInvite") + 1)));
                return 0;
            }, maxAttempts: 100);
        }

        // Even numbers go through Store and odd ones through the second client, ten each; a lost
        // increment would leave the total below 20.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Increment(i % 2 == 0 ? Store : other)));

        Assert.Equal(20L, (await Store.GetAsync("users/referrer")).GetLong("countPerInvite"));
    }

    /// <summary>
    /// The path users/../a/b has four segments like a valid nested path, so its length is not what
    /// gets it refused.
    /// </summary>
    [Theory]
    [InlineData("users")]
    [InlineData("users/")]
    [InlineData("/users/a")]
    [InlineData("users//a")]
    [InlineData("users/../a/b")]
    [InlineData("")]
    public async Task Bad_document_paths_are_refused(string path)
    {
        await Assert.ThrowsAnyAsync<ArgumentException>(() => Store.SetAsync(path, Fields(("a", 1))));
        await Assert.ThrowsAnyAsync<ArgumentException>(() => Store.GetAsync(path));
    }
}
