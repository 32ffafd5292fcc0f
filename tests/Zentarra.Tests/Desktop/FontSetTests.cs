/*
 * Checks the fixed ladder of atlas sizes that FontSet.LadderSize rounds a wanted pixel size to,
 * and the characters in FontSet.Codepoints. Few rungs mean few atlases to build, while close rungs
 * keep text from being scaled visibly.
 */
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
    public void Every_atlas_holds_the_letters_and_symbols_the_game_uses(string text)
    {
        // Each char is compared as one code point, which holds for these strings because none
        // needs a surrogate pair.
        foreach (char c in text) Assert.Contains((int)c, FontSet.Codepoints);
    }
}
