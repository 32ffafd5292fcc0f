using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Store;

public class TypedJsonTests
{
    private static readonly DateTimeOffset At = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero).AddTicks(7);

    // Keys out of alphabetical order at every depth, so a form that lost the order would show it.
    private static OrderedFields Sample() => new()
    {
        ["z"] = "0012",
        ["a"] = 1500L,
        ["rate"] = 2.0,
        ["inf"] = double.PositiveInfinity,
        ["off"] = false,
        ["none"] = null,
        ["at"] = At,
        ["byGame"] = new OrderedFields { ["y"] = 3L, ["b"] = new OrderedFields { ["q"] = "x", ["c"] = 1L } },
        ["list"] = new List<object?> { "a", new OrderedFields { ["k"] = 2L, ["e"] = null } }.AsReadOnly(),
    };

    [Theory]
    [InlineData(TypedJson.MapForm.Object, """
        {"z":{"t":"s","v":"0012"},"a":{"t":"i","v":1500},"rate":{"t":"d","v":2},"inf":{"t":"d","v":"Infinity"},"off":{"t":"b","v":false},"none":{"t":"n"},"at":{"t":"ts","v":639029198450000007},"byGame":{"t":"m","v":{"y":{"t":"i","v":3},"b":{"t":"m","v":{"q":{"t":"s","v":"x"},"c":{"t":"i","v":1}}}}},"list":{"t":"a","v":[{"t":"s","v":"a"},{"t":"m","v":{"k":{"t":"i","v":2},"e":{"t":"n"}}}]}}
        """)]
    [InlineData(TypedJson.MapForm.Pairs, """
        {"z":{"t":"s","v":"0012"},"a":{"t":"i","v":1500},"rate":{"t":"d","v":2},"inf":{"t":"d","v":"Infinity"},"off":{"t":"b","v":false},"none":{"t":"n"},"at":{"t":"ts","v":639029198450000007},"byGame":{"t":"m","v":[["y",{"t":"i","v":3}],["b",{"t":"m","v":[["q",{"t":"s","v":"x"}],["c",{"t":"i","v":1}]]}]]},"list":{"t":"a","v":[{"t":"s","v":"a"},{"t":"m","v":[["k",{"t":"i","v":2}],["e",{"t":"n"}]]}]}}
        """)]
    public void Both_map_forms_write_their_exact_text_and_read_back_every_kind_and_order(TypedJson.MapForm form, string expected)
    {
        var text = TypedJson.Encode(Sample(), form);
        var back = TypedJson.Decode(text, "users/u1");

        Assert.Equal(expected, text);
        Assert.True(DocumentValues.DeepEquals(Sample(), back));
        Assert.Equal(["z", "a", "rate", "inf", "off", "none", "at", "byGame", "list"], back.Keys);
        var byGame = (IReadOnlyDictionary<string, object?>)back["byGame"]!;
        Assert.Equal(["y", "b"], byGame.Keys);
        Assert.Equal(["q", "c"], ((IReadOnlyDictionary<string, object?>)byGame["b"]!).Keys);
        Assert.Equal(At, back["at"]);
        Assert.IsType<long>(back["a"]);
        Assert.IsType<double>(back["rate"]);
    }

    [Theory]
    [InlineData("""{"m":{"t":"m","v":[["k"]]}}""", "not a [key, value] pair")]
    [InlineData("""{"m":{"t":"m","v":[["k",{"t":"i","v":1},3]]}}""", "not a [key, value] pair")]
    [InlineData("""{"m":{"t":"m","v":[[1,{"t":"i","v":1}]]}}""", "not a [key, value] pair")]
    [InlineData("""{"m":{"t":"m","v":[["k",{"t":"i","v":"1"}]]}}""", "field 'm.k'")]
    public void A_broken_map_pair_is_an_invalid_document_naming_where(string json, string expected)
    {
        var e = Assert.Throws<InvalidDocumentException>(() => TypedJson.Decode(json, "users/u1"));

        Assert.Contains(expected, e.Message);
        Assert.Contains("users/u1", e.Message);
    }
}
