using System.Numerics;
using Raylib_cs;
using Zentarra.Desktop.Hosting;
using Zentarra.Desktop.Text;
using Zentarra.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Color = Zentarra.Engine.Rendering.Color;

namespace Zentarra.Desktop.Rendering;

/// <summary>
/// Replays a frame's draw list with the graphics library, straight at window resolution: every
/// canvas coordinate goes through the letterbox transform, shapes are tessellated with a soft
/// edge one device pixel wide, text is drawn glyph by glyph from atlases rasterised at the
/// scaled size in device pixels. Coordinates are the library's window units, which it maps to
/// device pixels on high-DPI displays.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly ITextMeasurer _measurer;
    private readonly TextureCache _textures;
    private readonly Mesh _mesh = new();
    private readonly List<TextLine> _lines = new();
    private readonly Stack<Rect> _clips = new();
    private readonly Vec2[] _triangle = new Vec2[3];
    private Letterbox _box;
    private float _dpi = 1;
    private double _now;

    /// <param name="measurer">The app's text metrics: text is drawn where the app laid it out.</param>
    public RaylibRenderer(FontSet fonts, ITextMeasurer measurer, TextureCache textures)
    {
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        _measurer = measurer ?? throw new ArgumentNullException(nameof(measurer));
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
    }

    /// <summary>Letterbox bar colour around the canvas.</summary>
    public Color BarColor { get; set; } = new(6, 5, 18);

    /// <summary>Draws <paramref name="list"/>; call between BeginDrawing and EndDrawing.</summary>
    /// <param name="box">The canvas placement, in window units.</param>
    /// <param name="dpi">Device pixels per window unit.</param>
    /// <param name="now">Host seconds, for unloading images that went unused.</param>
    public void Draw(DrawList list, Letterbox box, float dpi, double now)
    {
        _box = box;
        _dpi = dpi > 0 && float.IsFinite(dpi) ? dpi : 1;
        _mesh.PixelSize = 1 / _dpi;
        _now = now;
        Raylib.ClearBackground(ToRl(BarColor));
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        var canvas = box.CanvasOnScreen;
        _clips.Push(canvas);
        ApplyScissor(canvas);

        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Rect: FillRect(in c); break;
                case DrawKind.RectOutline: StrokeRect(in c); break;
                case DrawKind.Circle: FillCircle(in c); break;
                case DrawKind.CircleOutline: StrokeCircle(in c); break;
                case DrawKind.Triangle: FillTriangle(in c); break;
                case DrawKind.Line: DrawLine(in c); break;
                case DrawKind.Text: DrawText(in c); break;
                case DrawKind.Texture: DrawTexture(in c); break;
                case DrawKind.PushClip: PushClip(c.Bounds); break;
                case DrawKind.PopClip: PopClip(); break;
            }
        }

        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        _textures.Sweep(now);
        _fonts.Trim();
    }

    public void Dispose() => _textures.Dispose();

    /// <summary>
    /// Draws, out of sight, a shape and a glyph the way frames draw them, so that the graphics
    /// driver builds its pipelines for them now (a software renderer compiles one for each kind of
    /// texture the first time it draws with it) rather than while the first frame waits. Needs the
    /// window's context; the next frame clears what it drew.
    /// </summary>
    public static void WarmUp()
    {
        // Atlas-like: the same form as real atlases, and like them not a power of two on a side.
        var atlas = GlyphAtlas.Blank(3, 3);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(0, 0, 0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.Vertex2f(0, 1);
        Rlgl.Vertex2f(1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (atlas.Id != 0)
        {
            Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
            Raylib.DrawTexturePro(atlas, new Rectangle(0, 0, 3, 3), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0, new RlColor(255, 255, 255, 0));
        }
        // Ending the scissor draws the batch.
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        if (atlas.Id != 0) Raylib.UnloadTexture(atlas);
    }

    private float S => _box.Scale;

    private void FillRect(in DrawCommand c)
    {
        if (c.Color.A == 0 && c.Color2.A == 0) return;
        var r = _box.ToScreen(c.Bounds);
        if (r.W <= 0 || r.H <= 0) return;
        float radius = c.Radius * S;
        _mesh.ContourRoundedRect(r, radius);
        // Square rects sit on whole pixels; a fringe would only soften their edges.
        _mesh.Fill(new ColorRamp(c.Color, c.Color2, r.Y, r.H), radius * _dpi < 0.5f ? 0 : null);
        Flush();
    }

    private void StrokeRect(in DrawCommand c)
    {
        if (c.Color.A == 0 || c.Thickness <= 0) return;
        float t = c.Thickness * S;
        // The band lies inside the bounds, so an outline matches the filled rect of the same bounds.
        var r = _box.ToScreen(c.Bounds).Inset(t / 2);
        if (r.W <= 0 || r.H <= 0) return;
        _mesh.ContourRoundedRect(r, MathF.Max(0, c.Radius * S - t / 2));
        _mesh.Stroke(c.Color, t);
        Flush();
    }

    private void FillCircle(in DrawCommand c)
    {
        if (c.Color.A == 0 || c.Radius <= 0) return;
        _mesh.ContourCircle(_box.ToScreen(c.Bounds.Center), c.Radius * S);
        _mesh.Fill(ColorRamp.Solid(c.Color));
        Flush();
    }

    private void StrokeCircle(in DrawCommand c)
    {
        if (c.Color.A == 0 || c.Radius <= 0 || c.Thickness <= 0) return;
        float t = c.Thickness * S;
        _mesh.ContourCircle(_box.ToScreen(c.Bounds.Center), MathF.Max(0.5f, c.Radius * S - t / 2));
        _mesh.Stroke(c.Color, t);
        Flush();
    }

    private void FillTriangle(in DrawCommand c)
    {
        if (c.Color.A == 0) return;
        _triangle[0] = _box.ToScreen(c.P1);
        _triangle[1] = _box.ToScreen(c.P2);
        _triangle[2] = _box.ToScreen(c.P3);
        _mesh.ContourPolygon(_triangle);
        _mesh.Fill(ColorRamp.Solid(c.Color));
        Flush();
    }

    private void DrawLine(in DrawCommand c)
    {
        if (c.Color.A == 0) return;
        float t = MathF.Max(c.Thickness, 0) * S;
        var color = c.Color;
        float pixel = 1 / _dpi;
        if (t < pixel) { color = color.WithAlpha(MathF.Max(t / pixel, 0.2f)); t = pixel; }
        _mesh.ContourLine(_box.ToScreen(c.P1), _box.ToScreen(c.P2), t);
        _mesh.Fill(ColorRamp.Solid(color));
        Flush();
    }

    private void Flush()
    {
        var vertices = _mesh.Vertices;
        if (vertices.Length == 0) return;
        // Feed whole triangles per batch so a flush never splits one.
        const int chunk = 3 * 1000;
        for (int start = 0; start < vertices.Length; start += chunk)
        {
            var part = vertices.Slice(start, Math.Min(chunk, vertices.Length - start));
            Rlgl.CheckRenderBatchLimit(part.Length);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            foreach (ref readonly var v in part)
            {
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        _mesh.Clear();
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A == 0 || c.FontSize <= 0) return;
        string text = c.Text;
        float fs = c.FontSize;
        var metrics = _measurer.Glyphs(fs);
        TextLayout.Layout(text, fs, c.Bounds, c.Align, c.Wrap, metrics, _lines);
        float drawSize = fs * S;
        float pixelSize = drawSize * _dpi;
        var color = ToRl(c.Color);
        // The glyph box is one font size tall, centred in the taller line.
        float boxOffset = fs * (TextLayout.LineHeight - 1) / 2;
        foreach (var line in _lines)
        {
            float x = line.X;
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end; i++)
            {
                int cp = TextLayout.Codepoint(text, ref i);
                if (cp != ' ')
                {
                    var p = _box.ToScreen(new Vec2(x, line.Y + boxOffset));
                    // Whole device pixels keep glyphs crisp.
                    var at = new Vector2(MathF.Round(p.X * _dpi) / _dpi, MathF.Round(p.Y * _dpi) / _dpi);
                    _fonts.DrawGlyph(cp, at, drawSize, pixelSize, color, fs);
                }
                x += metrics.Advance(cp) * fs;
            }
        }
    }

    private void DrawTexture(in DrawCommand c)
    {
        if (c.Texture is null || c.Color.A == 0) return;
        var tex = _textures.Get(c.Texture, _now);
        if (tex is not Texture2D t) return;
        var r = _box.ToScreen(c.Bounds);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0, ToRl(c.Color));
    }

    private void PushClip(Rect canvasRect)
    {
        var r = _box.ToScreen(canvasRect).Intersect(_clips.Peek());
        _clips.Push(r);
        ApplyScissor(r);
    }

    private void PopClip()
    {
        // The canvas clip at the bottom of the stack is never popped.
        if (_clips.Count > 1) _clips.Pop();
        ApplyScissor(_clips.Peek());
    }

    // The library flushes the batch and scales the rectangle to device pixels itself.
    private static void ApplyScissor(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    internal static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);
}
