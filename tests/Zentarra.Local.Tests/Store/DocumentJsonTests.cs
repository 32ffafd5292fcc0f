/*
 * Checks that document fields keep their types on the way through JSON, and that fields read from
 * JSON can be stored. Whole numbers come back as long, numbers with a decimal point as double, and
 * digit texts as strings, so "0012" keeps its zeros. Store and the Fields helper are inherited
 * from the base class.
 */
using System.Text.Json;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Store;

public class DocumentJsonTests : StoreTestBase
{
    [Fact]
    public async Task A_stored_document_read_through_json_keeps_whole_numbers_doubles_and_digit_texts()
    {
        // Seven ticks are 700 nanoseconds, the finest step a DateTimeOffset holds; they must show
        // up as ".0000007" in the text.
        var at = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero).AddTicks(7);
        await Store.SetAsync("users/u1", Fields(("totalPoints", "0012"), ("countPerInvite", 1500L), ("rate", 2.0), ("ratio", 0.1),
            ("big", long.MaxValue), ("isBlocked", false), ("referenceMail", null), ("registerDate", at),
            ("countHourlyByGame", new Dictionary<string, object?> { ["com.zentarra.earnbitcoin"] = 3L }), ("deviceIds", new[] { "a", "b" })));
        var doc = await Store.GetAsync("users/u1");

        var text = DocumentJson.ToJson(doc.Fields, indented: true);
        var back = DocumentJson.FromJson(text);

        // The ".0" is what keeps the type: written as plain 2, the rate would be read back as a
        // long.
        Assert.Contains("\"rate\": 2.0", text);
        Assert.Contains("\"totalPoints\": \"0012\"", text);
        Assert.Equal("0012", back["totalPoints"]);
        Assert.Equal(1500L, back["countPerInvite"]);
        Assert.Equal(2.0, back["rate"]);
        Assert.Equal(0.1, back["ratio"]);
        // A double cannot hold this value exactly, so whole numbers must not pass through one.
        Assert.Equal(long.MaxValue, back["big"]);
        Assert.Equal(false, back["isBlocked"]);
        Assert.Null(back["referenceMail"]);
        // JSON has no date type, so the date comes back as UTC text and not as a DateTimeOffset.
        Assert.Equal("2026-01-02T03:04:05.0000007Z", back["registerDate"]);
        // The dots are part of the key and do not open a nested path.
        Assert.Equal(3L, ((IReadOnlyDictionary<string, object?>)back["countHourlyByGame"]!)["com.zentarra.earnbitcoin"]);
        Assert.Equal(new object?[] { "a", "b" }, (IReadOnlyList<object?>)back["deviceIds"]!);
        // Also compares the order of the fields.
        Assert.Equal(doc.Fields.Keys, back.Keys);
    }

    [Fact]
    public void An_unfilled_server_timestamp_reads_as_null()
    {
        var json = DocumentJson.ToJsonObject(new Dictionary<string, object?> { ["date"] = ServerTimestamp.Value });

        Assert.Null(json["date"]);
        // The indexer gives null for an absent key as well, so this check shows that the field was
        // really written.
        Assert.True(json.ContainsKey("date"));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": ")]
    public void Json_that_is_not_an_object_is_refused(string text)
    {
        // ThrowsAny accepts derived types too, since System.Text.Json throws a subclass of
        // JsonException for malformed text such as the cut-off object.
        Assert.ThrowsAny<JsonException>(() => DocumentJson.FromJson(text));
    }

    [Fact]
    public async Task Fields_read_from_json_can_be_stored_again()
    {
        // The three forms of one differ only in notation, and each must keep its own type through
        // the store: 1 as long, 1.0 as double and "1" as text.
        var fields = DocumentJson.FromJson("""{"n": 1, "d": 1.0, "s": "1", "m": {"x": [true, null]}}""");

        await Store.SetAsync("users/u2", fields);

        var doc = await Store.GetAsync("users/u2");
        Assert.Equal(1L, doc["n"]);
        Assert.Equal(1.0, doc["d"]);
        Assert.Equal("1", doc["s"]);
        Assert.Equal(new object?[] { true, null }, (IReadOnlyList<object?>)doc.GetMap("m")["x"]!);
    }
}
