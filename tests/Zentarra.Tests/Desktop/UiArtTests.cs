/*
 * Checks the drawn fox and night sky through the commands they leave in a DrawList, so no window
 * or graphics device is needed. Each test draws into fresh lists and then looks at the kinds,
 * colours, positions or number of the commands. Extent reduces a whole list to one box for the
 * test of size and placement.
 */
using Zentarra.Engine.Rendering;
using Zentarra.Ui;

namespace Zentarra.Tests.Desktop;

public class UiArtTests
{
    /// <summary>The box every shape of the list lies in.</summary>
    private static Rect Extent(DrawList list)
    {
        // Starting from reversed extremes lets the first point set all four sides. The list needs
        // at least one command, or these extremes end up in the result.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Add(Vec2 p) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        foreach (var c in list.Commands)
        {
            // Triangles and lines are measured by their points, a line by its two ends without its
            // thickness; the other kinds by their Bounds.
            if (c.Kind is DrawKind.Triangle or DrawKind.Line) { Add(c.P1); Add(c.P2); if (c.Kind == DrawKind.Triangle) Add(c.P3); }
            else { Add(new Vec2(c.Bounds.X, c.Bounds.Y)); Add(new Vec2(c.Bounds.Right, c.Bounds.Bottom)); }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Theory]
    [InlineData(0, 0, 100, 100)]
    [InlineData(10, 20, 300, 120)]    // wide: the fox is a 120 square in the middle
    [InlineData(50, 0, 40, 400)]      // tall: a 40 square in the middle
    public void The_fox_fills_the_largest_centred_square_of_its_bounds(float x, float y, float w, float h)
    {
        var list = new DrawList();
        var bounds = new Rect(x, y, w, h);
        FoxArt.Draw(list, bounds);
        // For the box at (10, 20) sized 300 by 120, the square is 120 wide around (160, 80): x
        // from 100 to 220, y from 20 to 140.
        float size = MathF.Min(w, h);
        var e = Extent(list);
        // Each side must lie between the square's edge and its centre, so the fox reaches across
        // the middle without leaving the square; 0.01 allows for float rounding.
        Assert.InRange(e.X, bounds.Center.X - size / 2 - 0.01f, bounds.Center.X);
        Assert.InRange(e.Right, bounds.Center.X, bounds.Center.X + size / 2 + 0.01f);
        Assert.InRange(e.Y, bounds.Center.Y - size / 2 - 0.01f, bounds.Center.Y);
        Assert.InRange(e.Bottom, bounds.Center.Y, bounds.Center.Y + size / 2 + 0.01f);
        // It uses most of that square: ears near the top, chin near the bottom.
        Assert.True(e.H > size * 0.8f && e.W > size * 0.8f);
    }

    [Fact]
    public void The_fox_has_an_orange_head_white_cheeks_and_a_dark_nose()
    {
        var list = new DrawList();
        FoxArt.Draw(list, new Rect(0, 0, 100, 100));
        var colours = list.Commands.ToArray().Select(c => c.Color).ToHashSet();
        Assert.Contains(Theme.FoxOrange, colours);
        Assert.Contains(Theme.FoxCream, colours);
        Assert.Contains(Theme.FoxInk, colours);
    }

    [Fact]
    public void A_faded_fox_fades_every_shape_and_an_invisible_one_draws_nothing()
    {
        var faded = new DrawList();
        FoxArt.Draw(faded, new Rect(0, 0, 100, 100), alpha: 0.5f);
        // Half of 255 is 127.5, so 128 allows rounding up, while the lower limit of 1 makes sure
        // no shape vanishes altogether.
        Assert.All(faded.Commands.ToArray(), c => Assert.InRange(c.Color.A, (byte)1, (byte)128));

        var none = new DrawList();
        FoxArt.Draw(none, new Rect(0, 0, 100, 100), alpha: 0);
        // Full alpha but no width: an empty box must draw nothing either. Both calls share one
        // list, so a single count covers them.
        FoxArt.Draw(none, new Rect(0, 0, 0, 100));
        Assert.Equal(0, none.Count);
    }

    [Fact]
    public void A_happy_fox_closes_its_eyes()
    {
        var open = new DrawList();
        FoxArt.Draw(open, new Rect(0, 0, 100, 100));
        var happy = new DrawList();
        FoxArt.Draw(happy, new Rect(0, 0, 100, 100), happy: true);
        // Open eyes use no line at all, which is what makes a line in the happy fox a sign of
        // closed eyes.
        Assert.DoesNotContain(open.Commands.ToArray(), c => c.Kind == DrawKind.Line);
        Assert.Contains(happy.Commands.ToArray(), c => c.Kind == DrawKind.Line);
    }

    [Fact]
    public void The_night_sky_is_a_top_to_bottom_gradient_with_stars_that_stay_put()
    {
        var a = new DrawList();
        var b = new DrawList();
        var sky = new Rect(0, 0, 540, 960);
        NightSky.Draw(a, sky);
        NightSky.Draw(b, sky);
        // The gradient has to be the first command so that the stars come after it and are not
        // painted over.
        var first = a.Commands[0];
        Assert.Equal(DrawKind.Rect, first.Kind);
        Assert.Equal(Theme.SkyTop, first.Color);
        Assert.Equal(Theme.SkyBottom, first.Color2);
        Assert.True(a.Count > 20);
        // Two separate draws must match command for command, so star positions may not change from
        // call to call.
        Assert.Equal(a.Commands.ToArray(), b.Commands.ToArray());
        // Only centres are tested, so a star may overhang the border; the background passes as
        // well, its centre being the sky's own.
        foreach (var c in a.Commands)
            Assert.True(sky.Contains(c.Bounds.Center), "a star outside the sky");
    }
}
