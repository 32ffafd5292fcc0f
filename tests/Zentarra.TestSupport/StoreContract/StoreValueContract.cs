/*
 * Checks that field values survive a write and a read with their kind intact, and that values a
 * store cannot hold are refused. The round-trip theory writes each entry of Values and reads it
 * both through the writing client and through a second one opened afterwards, so a correct local
 * copy cannot hide a wrongly stored value. The other tests cover the typed getters, which do not
 * convert text to numbers, and failed writes, which must leave no document behind.
 */
using Xunit;
using Zentarra.Platform.Database;

namespace Zentarra.TestSupport.StoreContract;

/// <summary>Every kind of value comes back with its kind; typed getters; values a store cannot keep.</summary>
public abstract class StoreValueContract : StoreContractBase
{
    /// <summary>
    /// The added ticks make 0.1234567 seconds. A store that keeps only microseconds would lose the
    /// final 7 and fail the comparison.
    /// </summary>
    private static readonly DateTimeOffset Precise = new DateTimeOffset(2024, 2, 29, 23, 59, 58, TimeSpan.Zero).AddTicks(1234567);

    /// <summary>
    /// Each entry is a label for failure messages, the value written and the value expected back.
    /// Narrow types come back widened (int 7 as long 7), but 2.0 must stay a double. Timestamps
    /// come back in UTC: 12:00 at +3 hours becomes 09:00. The key "com.app" has to remain one key
    /// despite its dot.
    /// </summary>
    public static TheoryData<string, object?, object?> Values => new()
    {
        { "text", "hello", "hello" },
        { "digit text stays text", "0012", "0012" },
        { "empty text", "", "" },
        { "unicode text", "Güle güle 🦊", "Güle güle 🦊" },
        { "largest whole", long.MaxValue, long.MaxValue },
        { "smallest whole", long.MinValue, long.MinValue },
        { "int widens to long", 7, 7L },
        { "zero", 0L, 0L },
        { "double", 1.5, 1.5 },
        { "whole-valued double stays double", 2.0, 2.0 },
        { "tiny double", 5e-324, 5e-324 },
        { "float widens to double", 0.25f, 0.25 },
        { "not a number", double.NaN, double.NaN },
        { "infinity", double.PositiveInfinity, double.PositiveInfinity },
        { "true", true, true },
        { "false", false, false },
        { "null", null, null },
        { "timestamp keeps 100 ns ticks", Precise, Precise },
        { "timestamp offset becomes UTC", new DateTimeOffset(2024, 1, 1, 12, 0, 0, TimeSpan.FromHours(3)), new DateTimeOffset(2024, 1, 1, 9, 0, 0, TimeSpan.Zero) },
        { "utc DateTime", new DateTime(2023, 5, 6, 7, 8, 9, DateTimeKind.Utc), new DateTimeOffset(2023, 5, 6, 7, 8, 9, TimeSpan.Zero) },
        { "array of mixed values", new object?[] { 1, "1", 1.0, null, true }, new object?[] { 1L, "1", 1.0, null, true } },
        { "empty array", Array.Empty<object>(), Array.Empty<object>() },
        {
            "nested map and array",
            new Dictionary<string, object?> { ["com.app"] = 3, ["inner"] = new Dictionary<string, object?> { ["list"] = new List<object?> { "a", new Dictionary<string, int> { ["x"] = 1 } } } },
            new Dictionary<string, object?> { ["com.app"] = 3L, ["inner"] = new Dictionary<string, object?> { ["list"] = new object?[] { "a", new Dictionary<string, object?> { ["x"] = 1L } } } }
        },
        { "typed dictionary", new Dictionary<string, long> { ["a"] = 5 }, new Dictionary<string, object?> { ["a"] = 5L } },
        { "empty map", new Dictionary<string, object?>(), new Dictionary<string, object?>() },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task Value_comes_back_with_its_type_also_through_another_client(string name, object? input, object? expected)
    {
        await Store.SetAsync("things/a", Fields(("value", input)));

        var live = await Store.GetAsync("things/a");
        var reopened = await OpenAsync();
        var stored = await reopened.GetAsync("things/a");

        foreach (var snapshot in new[] { live, stored })
        {
            // Needed for the null entry: a stored null must be a field that is present, not one
            // that is missing.
            Assert.True(snapshot.Contains("value"), name);
            var actual = snapshot["value"];
            // The message gives the kind beside the value, since a long and a double may print
            // alike.
            Assert.True(DocumentValues.DeepEquals(DocumentValues.Normalize(expected), actual),
                $"{name}: expected {DocumentValues.Describe(DocumentValues.Normalize(expected))} ({DocumentValues.TypeName(DocumentValues.Normalize(expected))}), got {DocumentValues.Describe(actual)} ({DocumentValues.TypeName(actual)})");
        }
    }

    [Fact]
    public async Task Typed_getters_read_their_kind_and_name_field_and_path_otherwise()
    {
        await Store.SetAsync("users/u1", Fields(("totalPoints", "1500"), ("count", 4L), ("rate", 0.5), ("blocked", false),
            ("when", Precise), ("map", new Dictionary<string, object?> { ["k"] = 1 }), ("list", new[] { 1 })));
        var doc = await Store.GetAsync("users/u1");

        Assert.Equal(("u1", "users/u1"), (doc.Id, doc.Path));
        Assert.Equal("1500", doc.GetString("totalPoints"));
        Assert.Equal(4L, doc.GetLong("count"));
        // A whole number may be read as a double, so count serves both getters.
        Assert.Equal(4.0, doc.GetDouble("count"));
        Assert.Equal(0.5, doc.GetDouble("rate"));
        Assert.False(doc.GetBool("blocked"));
        Assert.Equal(Precise, doc.GetTimestamp("when"));
        Assert.Equal(1L, doc.GetMap("map")["k"]);
        Assert.Equal(1L, doc.GetArray("list")[0]);
        // The fields must also come back in the order they were written.
        Assert.Equal(new[] { "totalPoints", "count", "rate", "blocked", "when", "map", "list" }, doc.Fields.Keys);

        // The text "1500" is not parsed into a number. The error has to name both the field and
        // the document, so that a failure can be traced to its data.
        var wrong = Assert.Throws<DocumentFieldTypeException>(() => doc.GetLong("totalPoints"));
        Assert.Contains("totalPoints", wrong.Message);
        Assert.Contains("users/u1", wrong.Message);
        // A missing field raises the same exception as one of the wrong kind, whereas TryGet
        // reports a mismatch by returning false.
        Assert.Throws<DocumentFieldTypeException>(() => doc.GetString("missing"));
        Assert.False(doc.TryGet<long>("totalPoints", out _));
    }

    /// <summary>
    /// The DateTime has kind Unspecified, so it names no definite instant, and ulong.MaxValue is
    /// above long.MaxValue.
    /// </summary>
    public static TheoryData<string, object> Unstorable => new()
    {
        { "decimal", 1.5m },
        { "arbitrary object", new object() },
        { "DateTime without a kind", new DateTime(2024, 1, 1) },
        { "whole number beyond 64 bits", ulong.MaxValue },
        { "map with non-text keys", new Dictionary<int, string> { [1] = "a" } },
    };

    [Theory]
    [MemberData(nameof(Unstorable))]
    public async Task Unstorable_value_fails_the_write_and_stores_nothing(string name, object value)
    {
        // The storable field comes first, so a store that wrote field by field would leave a
        // document holding ok. The read below must find none, and the error has to name the
        // offending field.
        var error = await Assert.ThrowsAnyAsync<ArgumentException>(() => Store.SetAsync("things/b", Fields(("ok", 1), ("bad", value))));
        Assert.Contains("bad", error.Message);
        Assert.False((await Store.GetAsync("things/b")).Exists, name);
    }
}
