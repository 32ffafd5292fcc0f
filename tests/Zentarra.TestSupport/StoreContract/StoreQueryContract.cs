/*
 * Checks which documents a collection read returns and in what order. Tests write a small data
 * set, read it back with GetCollectionAsync and compare ids, so a wrong order, a missing document
 * and a stray one all show up. The ordering rules pinned here are that documents lacking the
 * ordered field come first when ascending and last when descending, and that a limit cuts the list
 * after ordering.
 */
using Xunit;
using Zentarra.Platform.Database;

namespace Zentarra.TestSupport.StoreContract;

/// <summary>Collection reads: order by a field or by id, both ways, limits, sub-collections, mixed kinds.</summary>
public abstract class StoreQueryContract : StoreContractBase
{
    /// <summary>
    /// Document d lacks date and score, and score mixes whole and fractional numbers. The reply
    /// under d and other/e do have a date, so they would show up in a read that strays outside the
    /// notifications collection.
    /// </summary>
    private async Task SeedAsync()
    {
        var t0 = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
        await Store.SetAsync("notifications/a", Fields(("date", t0.AddDays(2)), ("score", 10), ("title", "b")));
        await Store.SetAsync("notifications/b", Fields(("date", t0.AddDays(1)), ("score", 2.5), ("title", "c")));
        await Store.SetAsync("notifications/c", Fields(("date", t0.AddDays(3)), ("score", -1), ("title", "a")));
        await Store.SetAsync("notifications/d", Fields(("title", "no date")));
        await Store.SetAsync("notifications/d/replies/x", Fields(("date", t0)));
        await Store.SetAsync("other/e", Fields(("date", t0)));
    }

    /// <summary>
    /// For score ascending, d has no score and leads, then c (-1), b (2.5) and a (10). A limit of 0
    /// gives an empty list, and 9 gives all four documents.
    /// </summary>
    [Theory]
    [InlineData(null, false, null, "a,b,c,d")]
    [InlineData(null, true, null, "d,c,b,a")]
    [InlineData(null, true, 2, "d,c")]
    [InlineData(null, false, 3, "a,b,c")]
    [InlineData(null, true, 9, "d,c,b,a")]
    [InlineData("date", true, null, "c,a,b,d")]
    [InlineData("date", false, null, "d,b,a,c")]
    [InlineData("date", true, 2, "c,a")]
    [InlineData("score", false, null, "d,c,b,a")]
    [InlineData("score", true, 1, "a")]
    [InlineData("title", false, null, "c,a,b,d")]
    [InlineData("title", false, 0, "")]
    public async Task Collection_reads_order_by_a_field_both_ways_and_limit(string? orderBy, bool descending, int? limit, string expected)
    {
        await SeedAsync();

        var docs = await Store.GetCollectionAsync("notifications", orderBy, descending, limit);

        Assert.Equal(expected, string.Join(",", docs.Select(d => d.Id)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_limited_read_by_id_keeps_the_order_of_the_full_read_for_any_characters(bool descending)
    {
        // U+10000 sorts before U+E000 by UTF-16 units but after it by code point or UTF-8 bytes,
        // so a store that mixes the two comparisons would return different pages. The test fixes
        // neither order; it only wants each page to be a prefix of the full read.
        string[] ids = ["a", "b\uE000", "b\U00010000", "b\uFFFD", "bz", "\u00e9", "\u4e2d"];
        foreach (var id in ids)
            await Store.SetAsync("odd/" + id, Fields(("n", 1)));
        await Store.DeleteAsync("odd/a");

        var full = await Store.GetCollectionAsync("odd", orderBy: null, descending);
        // One document has been deleted, so the last limit, 7, exceeds the six that remain.
        for (var limit = 1; limit <= ids.Length; limit++)
        {
            var page = await Store.GetCollectionAsync("odd", orderBy: null, descending, limit);
            Assert.Equal(full.Take(limit).Select(d => d.Id), page.Select(d => d.Id));
        }
        Assert.DoesNotContain(full, d => d.Id == "a");
    }

    [Fact]
    public async Task A_subcollection_holds_only_its_own_documents()
    {
        await SeedAsync();

        var replies = await Store.GetCollectionAsync("notifications/d/replies");

        Assert.Equal("notifications/d/replies/x", Assert.Single(replies).Path);
        // A collection nobody has written to reads as empty rather than failing.
        Assert.Empty(await Store.GetCollectionAsync("nothing"));
    }

    [Fact]
    public async Task Bad_query_arguments_are_refused()
    {
        await Assert.ThrowsAnyAsync<ArgumentException>(() => Store.GetCollectionAsync("users/u1"));
        await Assert.ThrowsAnyAsync<ArgumentException>(() => Store.GetCollectionAsync("users", "a\"b"));
        await Assert.ThrowsAnyAsync<ArgumentException>(() => Store.GetCollectionAsync("users", "date", limit: -1));
    }

    [Fact]
    public async Task A_field_name_cannot_change_the_query()
    {
        await SeedAsync();

        // The text must be taken as the name of a field that no document has. That gives the four
        // notifications, where a widened query could also return the other two seeded documents.
        var docs = await Store.GetCollectionAsync("notifications", "date') OR 1=1 --");

        Assert.Equal(4, docs.Count);
    }

    [Fact]
    public async Task Values_of_different_kinds_order_by_kind_then_value()
    {
        // Listed in the expected ascending order: null, booleans, NaN, numbers, timestamps, text,
        // arrays, maps. Whole and fractional numbers share one scale (3 before 3.5), while text
        // compares by character, so "10" precedes "9".
        var values = new (string Id, object? Value)[]
        {
            ("k01", null), ("k02", false), ("k03", true), ("k04", double.NaN), ("k05", long.MinValue), ("k06", -2.5),
            ("k07", 3L), ("k08", 3.5), ("k09", long.MaxValue), ("k10", new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero)),
            ("k11", ""), ("k12", "10"), ("k13", "9"), ("k14", new object?[] { 1 }), ("k15", new object?[] { 1, 2 }),
            ("k16", new Dictionary<string, object?> { ["a"] = 1 }),
        };
        // Written back to front, so that insertion order cannot pass for the sorted one.
        foreach (var (id, value) in values.Reverse())
            await Store.SetAsync("mixed/" + id, Fields(("v", value)));
        // A document without the field must come before one that holds an explicit null.
        await Store.SetAsync("mixed/k00", Fields(("other", 1)));

        var ascending = await Store.GetCollectionAsync("mixed", "v");
        var descending = await Store.GetCollectionAsync("mixed", "v", descending: true);

        var expected = new[] { "k00" }.Concat(values.Select(v => v.Id)).ToArray();
        Assert.Equal(expected, ascending.Select(d => d.Id));
        Assert.Equal(expected.Reverse(), descending.Select(d => d.Id));
    }
}
