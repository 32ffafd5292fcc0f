using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Rendering;

/// <summary>One corner of a triangle in window pixels, with its colour.</summary>
public readonly record struct MeshVertex(float X, float Y, Color Color);

/// <summary>A vertical colour ramp: shapes filled with it fade from top to bottom.</summary>
public readonly record struct ColorRamp(Color Top, Color Bottom, float Y, float Height)
{
    public static ColorRamp Solid(Color c) => new(c, c, 0, 0);

    public Color At(float y)
    {
        if (Top == Bottom || Height <= 0) return Top;
        float t = Math.Clamp((y - Y) / Height, 0, 1);
        return new Color(Mix(Top.R, Bottom.R, t), Mix(Top.G, Bottom.G, t), Mix(Top.B, Bottom.B, t), Mix(Top.A, Bottom.A, t));
    }

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}

/// <summary>
/// Turns shapes into triangles, with a one-pixel fringe that fades to transparent along every
/// edge so that curves look smooth with or without multisampling. Pure geometry in window units
/// (<see cref="PixelSize"/> of them per device pixel); the renderer hands the triangles to the
/// graphics library.
/// </summary>
public sealed class Mesh
{
    /// <summary>Width of the fading fringe, in pixels.</summary>
    public const float Fringe = 1f;
    private const float MaxMiter = 4f;

    private MeshVertex[] _vertices = new MeshVertex[1024];
    private Vec2[] _contour = new Vec2[256];
    private Vec2[] _normals = new Vec2[256];
    private int _contourCount;

    public int Count { get; private set; }

    /// <summary>Window units per device pixel: below one on high-DPI displays.</summary>
    public float PixelSize { get; set; } = 1f;
    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, Count);

    public void Clear() => Count = 0;

    // ---- contours ----

    /// <summary>Segments for an arc of <paramref name="radius"/> over <paramref name="turns"/> of a full circle.</summary>
    public static int Segments(float radius, float turns, float pixelSize = 1f)
    {
        // About one segment per two and a half device pixels of arc.
        float n = MathF.Ceiling(2 * MathF.PI * MathF.Max(radius, 0) / pixelSize * turns / 2.5f);
        int min = turns >= 1 ? 12 : 2;
        return (int)Math.Clamp(n, min, turns >= 1 ? 256 : 64);
    }

    public void ContourRoundedRect(Rect r, float radius)
    {
        _contourCount = 0;
        radius = Math.Clamp(radius, 0, MathF.Min(r.W, r.H) / 2);
        if (radius < 0.5f)
        {
            AddPoint(new Vec2(r.X, r.Y));
            AddPoint(new Vec2(r.Right, r.Y));
            AddPoint(new Vec2(r.Right, r.Bottom));
            AddPoint(new Vec2(r.X, r.Bottom));
            return;
        }
        int n = Segments(radius, 0.25f, PixelSize);
        Arc(new Vec2(r.Right - radius, r.Y + radius), radius, -MathF.PI / 2, 0, n);
        Arc(new Vec2(r.Right - radius, r.Bottom - radius), radius, 0, MathF.PI / 2, n);
        Arc(new Vec2(r.X + radius, r.Bottom - radius), radius, MathF.PI / 2, MathF.PI, n);
        Arc(new Vec2(r.X + radius, r.Y + radius), radius, MathF.PI, MathF.PI * 1.5f, n);
    }

    public void ContourCircle(Vec2 center, float radius)
    {
        _contourCount = 0;
        int n = Segments(radius, 1, PixelSize);
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            AddPoint(new Vec2(center.X + MathF.Cos(a) * radius, center.Y + MathF.Sin(a) * radius));
        }
    }

    public void ContourPolygon(ReadOnlySpan<Vec2> points)
    {
        _contourCount = 0;
        foreach (var p in points) AddPoint(p);
    }

    /// <summary>A line of <paramref name="thickness"/> pixels as a four-cornered contour.</summary>
    public void ContourLine(Vec2 a, Vec2 b, float thickness)
    {
        _contourCount = 0;
        float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-4f) return;
        float nx = -dy / len * thickness / 2, ny = dx / len * thickness / 2;
        AddPoint(new Vec2(a.X + nx, a.Y + ny));
        AddPoint(new Vec2(b.X + nx, b.Y + ny));
        AddPoint(new Vec2(b.X - nx, b.Y - ny));
        AddPoint(new Vec2(a.X - nx, a.Y - ny));
    }

    private void Arc(Vec2 c, float radius, float from, float to, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            AddPoint(new Vec2(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius));
        }
    }

    private void AddPoint(Vec2 p)
    {
        if (_contourCount > 0)
        {
            var last = _contour[_contourCount - 1];
            if (MathF.Abs(last.X - p.X) < 0.01f && MathF.Abs(last.Y - p.Y) < 0.01f) return;
        }
        if (_contourCount == _contour.Length)
        {
            Array.Resize(ref _contour, _contour.Length * 2);
            Array.Resize(ref _normals, _contour.Length);
        }
        _contour[_contourCount++] = p;
    }

    // ---- filling and stroking the current contour ----

    /// <summary>Fills the current (convex) contour, fading over <paramref name="fringe"/> units at the edge (a device pixel unless given).</summary>
    public void Fill(ColorRamp ramp, float? fringeWidth = null)
    {
        float fringe = fringeWidth ?? Fringe * PixelSize;
        int n = CloseContour();
        if (n < 3) return;
        ComputeNormals(n);
        float h = fringe / 2;
        var center = Inset(0, h);
        for (int i = 1; i < n - 1; i++)
            Triangle(V(center, ramp), V(Inset(i, h), ramp), V(Inset(i + 1, h), ramp));
        if (fringe <= 0) return;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(V(Inset(i, h), ramp), V(Inset(j, h), ramp), Clear(Outset(j, h), ramp), Clear(Outset(i, h), ramp));
        }
    }

    /// <summary>Strokes the current closed contour with a band of <paramref name="thickness"/> units centred on it.</summary>
    public void Stroke(Color color, float thickness, float? fringeWidth = null)
    {
        float fringe = fringeWidth ?? Fringe * PixelSize;
        int n = CloseContour();
        if (n < 2 || thickness <= 0) return;
        ComputeNormals(n);
        // A band thinner than a pixel is drawn a pixel wide and fainter, which reads the same.
        if (thickness < PixelSize) { color = color.WithAlpha(thickness / PixelSize); thickness = PixelSize; }
        var ramp = ColorRamp.Solid(color);
        float half = thickness / 2, f = fringe / 2;
        float solid = MathF.Max(0, half - f);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var outerI = Outset(i, solid); var outerJ = Outset(j, solid);
            var innerI = Inset(i, solid); var innerJ = Inset(j, solid);
            Quad(V(outerI, ramp), V(outerJ, ramp), V(innerJ, ramp), V(innerI, ramp));
            if (fringe <= 0) continue;
            Quad(Clear(Outset(i, half + f), ramp), Clear(Outset(j, half + f), ramp), V(outerJ, ramp), V(outerI, ramp));
            Quad(V(innerI, ramp), V(innerJ, ramp), Clear(Inset(j, half + f), ramp), Clear(Inset(i, half + f), ramp));
        }
    }

    private int CloseContour()
    {
        int n = _contourCount;
        if (n > 1)
        {
            var a = _contour[0]; var b = _contour[n - 1];
            if (MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f) n--;
        }
        return n;
    }

    private void ComputeNormals(int n)
    {
        // Orientation decides which side of each edge is outside.
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var p = _contour[i]; var q = _contour[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        float side = area >= 0 ? 1 : -1;
        for (int i = 0; i < n; i++)
        {
            var prev = _contour[(i + n - 1) % n]; var p = _contour[i]; var next = _contour[(i + 1) % n];
            var n0 = EdgeNormal(prev, p, side);
            var n1 = EdgeNormal(p, next, side);
            float mx = (n0.X + n1.X) / 2, my = (n0.Y + n1.Y) / 2;
            float d2 = mx * mx + my * my;
            if (d2 < 1e-6f) { _normals[i] = n1; continue; }
            // Miter: scale so the offset edge stays parallel, but keep sharp tips from spiking.
            float scale = MathF.Min(1 / d2, MaxMiter * MaxMiter);
            mx *= scale; my *= scale;
            float len = MathF.Sqrt(mx * mx + my * my);
            if (len > MaxMiter) { mx *= MaxMiter / len; my *= MaxMiter / len; }
            _normals[i] = new Vec2(mx, my);
        }
    }

    private static Vec2 EdgeNormal(Vec2 a, Vec2 b, float side)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-6f) return new Vec2(0, 0);
        return new Vec2(dy / len * side, -dx / len * side);
    }

    private Vec2 Outset(int i, float d) => new(_contour[i].X + _normals[i].X * d, _contour[i].Y + _normals[i].Y * d);
    private Vec2 Inset(int i, float d) => new(_contour[i].X - _normals[i].X * d, _contour[i].Y - _normals[i].Y * d);

    private static MeshVertex V(Vec2 p, ColorRamp ramp) => new(p.X, p.Y, ramp.At(p.Y));
    private static MeshVertex Clear(Vec2 p, ColorRamp ramp) => new(p.X, p.Y, ramp.At(p.Y) with { A = 0 });

    private void Quad(MeshVertex a, MeshVertex b, MeshVertex c, MeshVertex d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void Triangle(MeshVertex a, MeshVertex b, MeshVertex c)
    {
        if (Count + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[Count++] = a;
        _vertices[Count++] = b;
        _vertices[Count++] = c;
    }
}
