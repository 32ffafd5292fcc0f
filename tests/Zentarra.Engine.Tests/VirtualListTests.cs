/*
 * Tests a list that builds rows only for the items in view and reuses them while scrolling. Launch
 * puts a scroll list and a virtual list on one node, gives them a template and a bind callback,
 * and steps a frame so the first rows exist. The tests then scroll or change the count and look at
 * the number of built rows, their names and what is visible. Two logs record which items were
 * bound and which were tapped.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

public class VirtualListTests
{
    private sealed record Built(Engine.Hosting.HeadlessHost Host, ScrollList Scroll, VirtualList Rows, List<string> Taps, List<int> Binds);

    /// <summary>
    /// The caller owns the returned host and must dispose it. With heightOf null, rows use the
    /// fixed height of 80.
    /// </summary>
    private static Built Launch(int count, Func<int, float>? heightOf = null)
    {
        ScrollList? scroll = null;
        VirtualList? rows = null;
        var taps = new List<string>();
        var binds = new List<int>();
        var host = TestApp.Launch((root, app) =>
        {
            var node = root.AddChild("items").Place(20, 100, 500, 400);
            scroll = node.AddComponent<ScrollList>();
            rows = node.AddComponent<VirtualList>(l => { l.RowHeight = 80; l.Spacing = 10; l.HeightOf = heightOf; });
            var template = root.AddChild("item").Place(0, 0, 0, 80);
            template.AddComponent<Button>(b => b.Style = ButtonStyle.Secondary);
            // The label is the template's first child, which is why the bind callback and the
            // tests reach it with GetChild(0).
            template.AddChild("label").AddComponent<Label>();
            template.SetActive(false);
            rows.Template = template;
            rows.Bind = (row, i) =>
            {
                binds.Add(i);
                row.GetChild(0).Require<Label>().Text = "Item " + i;
                var button = row.Require<Button>();
                // A reused row still has the listener of its earlier item; without this, one tap
                // would be logged for both items.
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => taps.Add("Item " + i));
            };
            rows.SetCount(count);
        });
        host.Step();
        return new Built(host, scroll!, rows!, taps, binds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10_000)]
    public void Only_the_rows_in_view_are_built_whatever_the_length(int count)
    {
        var (host, scroll, rows, _, _) = Launch(count);
        using var _ = host;
        // A 400-high view of 90-unit strides shows five rows; two more each side at most.
        Assert.InRange(rows.BuiltRows, Math.Min(count, 5), 9);
        // Spacing lies only between rows, hence the 10 taken off. Three items give 260, less than
        // the view, so the range is 0; 10,000 give 899,590.
        Assert.Equal(Math.Max(0, count * 90 - 10 - 400), scroll.MaxScroll, 1);
        if (count > 0) Assert.True(host.IsVisible("Item 0"));

        // This is further than the longest list can scroll, so the view must stop at the end with
        // the last item showing.
        host.Scroll(new Vec2(200, 300), 1_000_000);
        Assert.InRange(rows.BuiltRows, Math.Min(count, 5), 9);
        if (count > 0) Assert.True(host.IsVisible("Item " + (count - 1)));
    }

    [Fact]
    public void Rows_are_reused_named_after_their_item_and_tap_their_own_item()
    {
        var (host, scroll, rows, taps, binds) = Launch(1000);
        using var _ = host;
        Assert.True(host.IsVisible("item[0]"));
        // 500 strides of 90 bring item 500 to the top of the view, with item 501 just below it.
        host.Scroll(new Vec2(200, 300), 90 * 500);
        host.Step();
        Assert.False(host.IsVisible("Item 0"));
        Assert.True(host.IsVisible("item[500]"));
        Assert.Equal("Item 500", host.Find("item[500]").GetChild(0).Require<Label>().Text);
        host.TapId("item[501]");
        Assert.Equal(["Item 501"], taps);
        Assert.True(rows.BuiltRows <= 9, $"{rows.BuiltRows} rows built");

        // A row already showing its item is not filled again on every frame.
        var before = binds.Count;
        host.Step(5);
        Assert.Equal(before, binds.Count);

        // A new count fills the shown rows again.
        rows.SetCount(2);
        host.Step();
        // Two rows take 170 units and fit in the view, so the old offset of 45,000 must fall back
        // to 0.
        Assert.Equal(0, scroll.ScrollY);
        Assert.True(host.IsVisible("Item 1"));
        Assert.False(host.IsVisible("item[2]"));
    }

    [Fact]
    public void Rows_of_their_own_height_are_stacked_and_found_when_scrolled_to()
    {
        var (host, scroll, rows, _, _) = Launch(200, i => i % 2 == 0 ? 60 : 140);
        using var _ = host;
        // Two rows take 60 + 10 + 140 + 10 = 220 units.
        Assert.Equal(100 * 220 - 10 - 400, scroll.MaxScroll, 1);
        rows.ScrollTo(151);
        host.Step();
        var row = host.Find("item[151]");
        Assert.Equal(140, row.Height, 1);
        // Before item 151 come 75 pairs of 220 and then item 150 with its spacing, 60 + 10, so its
        // top is at 16,570.
        Assert.Equal(75 * 220 + 70, row.OffsetMin.Y, 1);
        Assert.True(host.IsVisible("Item 151"));
    }
}
