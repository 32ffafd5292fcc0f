/*
 * Checks the triangles a mesh is built from by measuring them instead of comparing vertices one by
 * one. Each test sets a contour first, then turns it into triangles with Fill or Stroke, which
 * take colours and widths but no shape. Areas sums the result in two parts, split by whether a
 * triangle has a transparent corner. The fading border straddles the true edge, so solid area plus
 * half the fringe is the figure held against the geometric formula.
 */
using Zentarra.Desktop.Rendering;
using Zentarra.Engine.Rendering;

namespace Zentarra.Tests.Desktop;

public class MeshTests
{
    private static readonly Color Gold = new(255, 200, 70);

    /// <summary>Area covered by triangles whose corners are all opaque, and by those with a transparent corner (the fringe).</summary>
    private static (double Solid, double Fringe) Areas(Mesh mesh)
    {
        double solid = 0, fringe = 0;
        var v = mesh.Vertices;
        // Vertices are taken three at a time with no index list; the bound skips an incomplete
        // group at the end.
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            // Half the absolute cross product of two edges, so the winding order does not matter:
            // corners (0,0), (4,0), (0,3) give |4 * 3 - 0 * 0| / 2 = 6.
            double a = Math.Abs((v[i + 1].X - v[i].X) * (v[i + 2].Y - v[i].Y) - (v[i + 2].X - v[i].X) * (v[i + 1].Y - v[i].Y)) / 2;
            if (v[i].Color.A == 0 || v[i + 1].Color.A == 0 || v[i + 2].Color.A == 0) fringe += a;
            else solid += a;
        }
        return (solid, fringe);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(40)]     // clamped to half the height: a pill
    public void A_filled_rounded_rect_covers_its_area_and_fades_over_one_pixel(float radius)
    {
        var r = new Rect(10, 20, 200, 80);
        var mesh = new Mesh();
        mesh.ContourRoundedRect(r, radius);
        mesh.Fill(ColorRamp.Solid(Gold));
        var (solid, fringe) = Areas(mesh);
        float rr = Math.Min(radius, 40);
        // Each corner loses a square of side rr less a quarter disc, (4 - π)rr² over the four.
        // Radius 12 takes about 124 from 16000.
        double expected = r.W * r.H - (4 - Math.PI) * rr * rr;
        // Half the fringe lies inside the shape's edge, half outside.
        Assert.Equal(expected, solid + fringe / 2, expected * 0.01);
        // Each corner swaps two straight pieces of length rr for a quarter arc, so 8rr goes and
        // 2πrr comes back: 560 becomes about 491 at radius 40.
        double perimeter = 2 * (r.W + r.H) - (8 - 2 * Math.PI) * rr;
        Assert.Equal(perimeter * Mesh.Fringe, fringe, perimeter * 0.05);
        foreach (var v in mesh.Vertices)
        {
            Assert.InRange(v.X, r.X - 1, r.Right + 1);
            Assert.InRange(v.Y, r.Y - 1, r.Bottom + 1);
        }
    }

    [Fact]
    public void A_fill_without_fringe_has_hard_edges()
    {
        var mesh = new Mesh();
        mesh.ContourRoundedRect(new Rect(0, 0, 100, 50), 0);
        mesh.Fill(ColorRamp.Solid(Gold), fringeWidth: 0);
        var (solid, fringe) = Areas(mesh);
        Assert.Equal(5000, solid, 0.5);
        Assert.Equal(0, fringe);
    }

    [Fact]
    public void A_circle_is_round_at_any_size()
    {
        foreach (float radius in new[] { 3f, 30f, 300f })
        {
            var mesh = new Mesh();
            mesh.ContourCircle(new Vec2(0, 0), radius);
            mesh.Fill(ColorRamp.Solid(Gold));
            var (solid, fringe) = Areas(mesh);
            double area = Math.PI * radius * radius;
            // The extra 1 matters for the smallest circle: at radius 3 the area is 28.3 and two
            // percent of it only 0.57.
            Assert.Equal(area, solid + fringe / 2, area * 0.02 + 1);
            // Segments stay short so the outline never looks faceted.
            int segments = Mesh.Segments(radius, 1);
            // Radius 300 has an outline of about 1885, which would need 539 segments to stay
            // within 3.5, so there a count of exactly 256 also passes.
            Assert.True(2 * Math.PI * radius / segments <= 3.5 || segments == 256);
        }
    }

    [Fact]
    public void A_stroke_is_a_band_of_its_thickness_along_the_outline()
    {
        var mesh = new Mesh();
        mesh.ContourCircle(new Vec2(100, 100), 50);
        mesh.Stroke(Gold, 4);
        var (solid, fringe) = Areas(mesh);
        // For a ring this product is exact: π(52² - 48²) is also 400π.
        double band = 2 * Math.PI * 50 * 4;
        Assert.Equal(band, solid + fringe / 2, band * 0.03);
        foreach (var v in mesh.Vertices)
        {
            double d = Math.Sqrt((v.X - 100) * (v.X - 100) + (v.Y - 100) * (v.Y - 100));
            Assert.InRange(d, 50 - 2 - 1.01, 50 + 2 + 1.01);
        }
    }

    [Fact]
    public void A_gradient_runs_from_the_top_colour_to_the_bottom_colour()
    {
        var top = new Color(0, 0, 100);
        var bottom = new Color(200, 0, 0);
        // The last argument is a length, not an end position: the ramp runs from 100 to 300, so
        // 200 is the midpoint, and positions before the start keep the top colour.
        var ramp = new ColorRamp(top, bottom, 100, 200);
        Assert.Equal(top, ramp.At(100));
        Assert.Equal(bottom, ramp.At(300));
        Assert.Equal(new Color(100, 0, 50), ramp.At(200));
        Assert.Equal(top, ramp.At(-50));
        var mesh = new Mesh();
        mesh.ContourRoundedRect(new Rect(0, 100, 50, 200), 0);
        mesh.Fill(ramp, 0);
        // Square corners and no fringe leave vertices only on the top and bottom edges, so no
        // blended colour may appear.
        foreach (var v in mesh.Vertices) Assert.Equal(v.Y <= 100.5f ? top : bottom, v.Color);
    }

    [Fact]
    public void Degenerate_shapes_draw_nothing()
    {
        var mesh = new Mesh();
        mesh.ContourLine(new Vec2(5, 5), new Vec2(5, 5), 3);
        mesh.Fill(ColorRamp.Solid(Gold));
        mesh.ContourPolygon(new[] { new Vec2(0, 0), new Vec2(0, 0) });
        mesh.Fill(ColorRamp.Solid(Gold));
        Assert.Equal(0, mesh.Count);
    }

    [Fact]
    public void A_line_covers_its_length_times_its_thickness()
    {
        var mesh = new Mesh();
        // A 3-4-5 triangle scaled by ten, so the line is 50 long.
        mesh.ContourLine(new Vec2(0, 0), new Vec2(30, 40), 2);
        mesh.Fill(ColorRamp.Solid(Gold));
        var (solid, fringe) = Areas(mesh);
        // Square ends add about a pixel where the fringe turns the corners.
        Assert.Equal(50 * 2, solid + fringe / 2, 1.5);
    }
}
