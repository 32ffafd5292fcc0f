using Zentarra.Desktop.Text;

namespace Zentarra.Tests.Desktop;

public class FontSetTests
{
    [Fact]
    public void Atlas_sizes_cover_the_wanted_size_closely_with_few_distinct_rungs()
    {
        var rungs = new HashSet<int>();
        for (float px = 8; px <= 256; px += 0.25f)
        {
            int size = FontSet.LadderSize(px);
            // Together these bounds allow, for 100 px, an atlas from 100 to 108 px.
            Assert.True(size >= MathF.Floor(px), $"{px}px drawn from a smaller {size}px atlas");
            Assert.True(size <= px * 1.07f + 1, $"{px}px drawn from an oversized {size}px atlas");
            rungs.Add(size);
        }
        // A label pulsing from 20 to 60 px or a window dragged larger reuses a small set of atlases.
        Assert.InRange(rungs.Count, 20, 80);
    }

    /// <summary>
    /// NaN fails ordinary comparisons, so it needs its own route to the smallest size, 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 8)]
    [InlineData(-5f, 8)]
    [InlineData(float.NaN, 8)]
    [InlineData(1000f, 256)]
    public void Sizes_outside_the_ladder_are_clamped(float px, int size)
    {
        Assert.Equal(size, FontSet.LadderSize(px));
    }

    [Theory]
    [InlineData("ğĞşŞıİçÇöÖüÜ")]          // Turkish
    [InlineData("äéñøßÅ")]                // Latin-1
    [InlineData("•✓←₿…–")]                // symbols the game shows
    [InlineData("Hello, World? 0-9 {x}")]  // ASCII
    public void Each_letter_and_symbol_the_game_uses_is_in_the_atlas_it_is_drawn_from(string text)
    {
        foreach (char c in text)
            Assert.Contains((int)c, FontSet.IsAccented(c) ? FontSet.AccentedCodepoints : FontSet.CommonCodepoints);
    }

    [Fact]
    public void The_two_atlases_of_a_size_split_the_characters_without_overlap()
    {
        Assert.Empty(FontSet.CommonCodepoints.Intersect(FontSet.AccentedCodepoints));
        Assert.Equal(FontSet.Codepoints.Length, FontSet.Codepoints.Distinct().Count());
        Assert.All(FontSet.CommonCodepoints, c => Assert.False(FontSet.IsAccented(c)));
        Assert.All(FontSet.AccentedCodepoints, c => Assert.True(FontSet.IsAccented(c)));
        // Characters the type lacks are drawn from the common atlas, which holds the question mark they become.
        Assert.False(FontSet.IsAccented(0x4E2D));
        Assert.Contains('?', FontSet.CommonCodepoints);
    }
}
