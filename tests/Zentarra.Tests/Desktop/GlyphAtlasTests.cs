/*
 * Checks GlyphAtlas.Pack, which places cells of given width and height into one atlas and returns
 * its size with a position per cell. Positions come back in the order of the input, whatever order
 * the packer works in. Random but repeatable cells test the general rules, and fixed ones test a
 * very wide cell, no cells and a negative size.
 */
using Zentarra.Desktop.Text;

namespace Zentarra.Tests.Desktop;

public class GlyphAtlasTests
{
    // Cell sizes like a face's glyphs at one size: mostly narrow and of a few heights, some empty.
    private static (int W, int H)[] GlyphLikeCells(int count, int size, int seed)
    {
        // A fixed seed gives the same cells on each run, so a failure can be repeated.
        var rng = new Random(seed);
        // Every fortieth cell is padding only, like the glyph of a space. For size 52 the others
        // are 10 to 51 wide and 17 to 64 high before padding, since the upper bound of Next is
        // exclusive.
        return Enumerable.Range(0, count)
            .Select(i => i % 40 == 0 ? (2 * GlyphAtlas.Padding, 2 * GlyphAtlas.Padding)
                : (rng.Next(size / 5, size) + 2 * GlyphAtlas.Padding, rng.Next(size / 3, size + size / 4) + 2 * GlyphAtlas.Padding))
            .ToArray();
    }

    [Theory]
    [InlineData(339, 21, 1)]
    [InlineData(339, 52, 2)]
    [InlineData(339, 256, 3)]
    [InlineData(1, 30, 4)]
    public void Cells_lie_inside_the_atlas_without_overlapping_and_waste_little(int count, int size, int seed)
    {
        var cells = GlyphLikeCells(count, size, seed);
        var (width, height, at) = GlyphAtlas.Pack(cells);

        // The width must be a multiple of 4, so the packer may round it up.
        Assert.Equal(0, width % 4);
        var rects = cells.Select((c, i) => (X: at[i].X, Y: at[i].Y, c.W, c.H)).ToArray();
        foreach (var r in rects)
        {
            Assert.InRange(r.X, 0, width - r.W);
            Assert.InRange(r.Y, 0, height - r.H);
        }
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Two cells are apart if one ends at or before the start of the other on either
                // axis, so touching edges are allowed.
                bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"cells {i} and {j} overlap");
            }
        // Shelves of similar heights leave far less unused than rounding up to a power of two.
        long used = cells.Sum(c => (long)c.W * c.H);
        // The total may exceed the glyph area by at most 35 percent. One lone cell is exempt, as
        // it has no others to share its shelf with.
        if (count > 1) Assert.True(width * (long)height <= used * 1.35, $"{width}x{height} for {used} px of glyphs");
    }

    [Fact]
    public void A_cell_wider_than_the_square_estimate_still_fits()
    {
        // The areas add up to 5032, whose square root is about 71, so a width taken from the area
        // alone would be far too small for the first cell.
        var cells = new[] { (500, 10), (4, 4), (4, 4) };
        var (width, height, at) = GlyphAtlas.Pack(cells);
        Assert.True(width >= 500);
        Assert.Equal((0, 0), at[0]);
        Assert.True(height >= 10);
    }

    [Fact]
    public void No_cells_make_an_empty_atlas_and_negative_sizes_are_refused()
    {
        var (width, height, at) = GlyphAtlas.Pack(Array.Empty<(int, int)>());
        Assert.Equal((0, 0), (width, height));
        Assert.Empty(at);
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphAtlas.Pack(new[] { (3, -1) }));
    }
}
