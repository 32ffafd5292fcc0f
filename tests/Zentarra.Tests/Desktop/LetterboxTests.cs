/*
 * Checks Letterbox, which fits the 540 by 960 canvas into a window of any shape and converts
 * points between the two. The constructor works out one scale and the bar offsets, and ToScreen
 * and ToCanvas use them in opposite directions. StartSize is separate and picks the first window
 * size from the screen size.
 */
using Zentarra.Desktop.Hosting;
using Zentarra.Engine.Rendering;

namespace Zentarra.Tests.Desktop;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of width/540 and height/960. For 1920 by 1080 that is 1.125, the
    /// canvas is 607.5 wide, and half the rest is 656.25, which is expected as the whole pixel 656.
    /// </summary>
    [Theory]
    // window, expected scale, bars left/top
    [InlineData(540, 960, 1.0, 0, 0)]
    [InlineData(1080, 1920, 2.0, 0, 0)]
    [InlineData(1920, 1080, 1.125, 656, 0)]   // wide window: bars left and right
    [InlineData(540, 1200, 1.0, 0, 120)]      // tall window: bars above and below
    [InlineData(270, 480, 0.5, 0, 0)]
    public void The_canvas_keeps_its_shape_centred_in_the_window(float w, float h, float scale, float left, float top)
    {
        var box = new Letterbox(w, h);
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(left, box.OffsetX);
        Assert.Equal(top, box.OffsetY);
        var canvas = box.CanvasOnScreen;
        Assert.True(canvas.Right <= w + 0.01f && canvas.Bottom <= h + 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(777, 1333)]
    [InlineData(540, 960)]
    public void Window_points_map_back_to_the_same_canvas_points(float w, float h)
    {
        var box = new Letterbox(w, h);
        // The points include the origin, which belongs to the canvas, and one just inside the far
        // corner, since the far edges do not.
        foreach (var p in new[] { new Vec2(0, 0), new Vec2(270, 480), new Vec2(539.5f, 959.5f), new Vec2(12.25f, 700) })
        {
            var back = box.ToCanvas(box.ToScreen(p));
            Assert.NotNull(back);
            Assert.Equal(p.X, back!.Value.X, 2);
            Assert.Equal(p.Y, back.Value.Y, 2);
        }
    }

    /// <summary>
    /// At this size the canvas covers x from 656 to 1263.5, so the first three points miss it
    /// sideways. The last is inside in x but lies exactly on the excluded bottom edge.
    /// </summary>
    [Theory]
    [InlineData(100, 500)]     // left bar
    [InlineData(1850, 500)]    // right bar
    [InlineData(-5, 500)]      // outside the window
    [InlineData(960, 1080)]    // the bottom edge itself is past the canvas
    public void Points_over_the_bars_are_off_the_canvas(float x, float y)
    {
        Assert.Null(new Letterbox(1920, 1080).ToCanvas(new Vec2(x, y)));
    }

    [Fact]
    public void A_zero_sized_window_does_not_divide_by_zero()
    {
        // A window can report zero size, for example while minimised, and the scale must stay
        // positive because ToCanvas has to undo it.
        var box = new Letterbox(0, 0);
        Assert.True(box.Scale > 0);
        Assert.False(float.IsNaN(box.OffsetX));
    }

    /// <summary>
    /// The size never exceeds 540 by 960 even on a large screen, and shrinks in proportion on a
    /// small one: 378 by 672 is 0.7 of both sides. A screen reported as 0 by 0 gets the full size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]     // just room for full size beside a taskbar
    [InlineData(1366, 768, 378, 672)]
    [InlineData(3840, 2160, 540, 960)]
    [InlineData(0, 0, 540, 960)]
    public void The_window_starts_at_a_size_that_fits_the_screen(int sw, int sh, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.StartSize(sw, sh));
    }
}
