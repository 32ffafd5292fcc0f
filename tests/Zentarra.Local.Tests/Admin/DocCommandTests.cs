/*
 * Drives the set, get, delete and list forms of the doc command and checks the outcome by reading
 * the store directly. Tests that need a database run seed first, since the other commands refuse
 * to work without one. Exit code 2 stands for input of the wrong form, and 1 for a well-formed
 * request on a document that is not there.
 */
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Admin;

public class DocCommandTests : AdminTestBase
{
    [Fact]
    public async Task Set_then_get_round_trips_every_kind_through_json()
    {
        Ok(await Admin("seed"));
        // The values are ones a careless JSON round trip would change: text that looks like a
        // number, the largest long, which a double cannot hold, a whole-valued double, and a time
        // with seven fractional digits.
        const string json = """
            {"points": "0012", "count": 9223372036854775807, "rate": 2.0, "open": true, "none": null,
             "at": {"$timestamp": "2025-06-01T10:20:30.1234567Z"}, "map": {"a": [1, "x"]}}
            """;
        Ok(await Admin("doc", "set", "users/u1", json));

        var doc = await Store().GetAsync("users/u1");
        Assert.Equal("0012", doc.GetString("points"));
        Assert.Equal(long.MaxValue, doc.GetLong("count"));
        Assert.Equal(2.0, doc["rate"]);
        Assert.True(doc.GetBool("open"));
        Assert.Null(doc["none"]);
        // A tick is 100 ns, so the fraction .1234567 s is 1234567 ticks.
        Assert.Equal(new DateTimeOffset(2025, 6, 1, 10, 20, 30, TimeSpan.Zero).AddTicks(1234567), doc.GetTimestamp("at"));

        // The printed JSON is used as the input for a second document, which proves that the
        // output of get is valid input for set.
        var shown = Ok(await Admin("--json", "doc", "get", "users/u1"));
        Ok(await Admin("doc", "set", "users/u2", shown.Out));
        var copy = await Store().GetAsync("users/u2");
        Assert.True(doc.Fields.All(f => DocumentValues.DeepEquals(f.Value, copy[f.Key])), shown.Out);
        // The ".0" has to be printed, because a bare 2 would be read back as a long.
        Assert.Contains("\"rate\": 2.0", shown.Out);
    }

    [Fact]
    public async Task Set_replaces_and_merge_updates_fields_and_fails_on_a_missing_document()
    {
        Ok(await Admin("seed"));
        Ok(await Admin("doc", "set", "games/g1", """{"name": "a", "link": "https://x"}"""));
        Ok(await Admin("doc", "set", "games/g1", """{"name": "b"}"""));
        // The flag follows the path here and precedes it in the next call, so both positions are
        // covered. The server timestamp becomes a real time on writing, which is why only its type
        // is checked below.
        Ok(await Admin("doc", "set", "games/g1", "--merge", """{"icon": "data:,", "at": {"$serverTimestamp": true}}"""));
        var missing = await Admin("doc", "set", "--merge", "games/none", """{"name": "c"}""");

        var doc = await Store().GetAsync("games/g1");
        // The second set had no --merge and so dropped "link"; the merge then added "icon" and
        // "at" behind "name". The comparison covers the order too.
        Assert.Equal(new[] { "name", "icon", "at" }, doc.Fields.Keys);
        Assert.IsType<DateTimeOffset>(doc["at"]);
        Assert.Equal(1, missing.Code);
        Assert.Contains("games/none", missing.Err);
        Assert.False((await Store().GetAsync("games/none")).Exists);
    }

    [Fact]
    public async Task Set_reads_the_document_from_standard_input_when_given_a_dash()
    {
        Ok(await Admin("seed"));
        Ok(await AdminWithInput("""{"title": "from stdin"}""", "doc", "set", "notifications/n1", "-"));

        Assert.Equal("from stdin", (await Store().GetAsync("notifications/n1")).GetString("title"));
    }

    /// <summary>
    /// In turn: no JSON at all, valid JSON that is not an object, a timestamp that does not parse,
    /// and a server timestamp marker that is not true.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"at": {"$timestamp": "yesterday"}}""")]
    [InlineData("""{"at": {"$serverTimestamp": false}}""")]
    public async Task Set_refuses_bad_json_and_writes_nothing(string json)
    {
        var result = await Admin("doc", "set", "users/u1", json);

        Assert.Equal(2, result.Code);
        Assert.StartsWith("error: ", result.Err);
        // No seed ran, so there may be no database file; the && then skips opening a store.
        Assert.False(File.Exists(Path.Combine(DataDir, "zentarra.db")) && (await Store().GetAsync("users/u1")).Exists);
    }

    /// <summary>
    /// A document path has an even number of segments and a collection path an odd number. "users"
    /// is one segment where two are needed, "users//x" has an empty one, "../etc/passwd" has three,
    /// and "users/u1" names a document where list wants a collection.
    /// </summary>
    [Theory]
    [InlineData("get", "users")]
    [InlineData("get", "users//x")]
    [InlineData("delete", "../etc/passwd")]
    [InlineData("list", "users/u1")]
    public async Task Paths_of_the_wrong_shape_are_refused(string sub, string path)
    {
        Ok(await Admin("seed"));

        var result = await Admin("doc", sub, path);

        Assert.Equal(2, result.Code);
        Assert.Contains(path.TrimEnd('/'), result.Err);
    }

    [Fact]
    public async Task Get_and_delete_tell_a_missing_document_apart()
    {
        Ok(await Admin("seed"));
        Ok(await Admin("doc", "set", "games/g1", """{"name": "a"}"""));

        var deleted = Ok(await Admin("doc", "delete", "games/g1"));
        // Deleting a missing document still succeeds and reports false, whereas getting one fails
        // with 1.
        var again = Ok(await Admin("--json", "doc", "delete", "games/g1"));
        var get = await Admin("doc", "get", "games/g1");

        Assert.Contains("deleted games/g1", deleted.Out);
        Assert.False((bool)again.Json["deleted"]!);
        Assert.Equal(1, get.Code);
        Assert.Contains("No document games/g1", get.Err);
    }

    [Fact]
    public async Task List_reads_a_collection_in_the_asked_order()
    {
        Ok(await Admin("seed"));
        foreach (var (id, n) in new[] { ("a", 3), ("b", 1), ("c", 2) })
            Ok(await Admin("doc", "set", "items/" + id, $$"""{"n": {{n}}}"""));

        // By n descending the order is a (3), c (2), b (1), and the limit of 2 cuts b.
        var ordered = Ok(await Admin("--json", "doc", "list", "items", "--order-by", "n", "--desc", "--limit", "2"));
        var text = Ok(await Admin("doc", "list", "items"));

        Assert.Equal(new[] { "a", "c" }, ordered.Json.AsArray().Select(d => (string)d!["id"]!));
        Assert.Contains("b   n=1", text.Out);
    }
}
