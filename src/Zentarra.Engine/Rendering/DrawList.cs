/*
 * Records drawing commands in an array that grows as needed and is kept between frames. Each
 * drawing method takes the next slot from Add and fills in the fields its kind uses, and clips are
 * recorded as commands among the rest, with a depth counter to catch a pop that has no push. Call
 * Clear before recording a new frame, and read Commands once recording is done.
 */
namespace Zentarra.Engine.Rendering;

/// <summary>
/// The frame's drawing as data, in painter's order. Widgets append to it; the desktop host
/// replays it with the graphics library, the headless host ignores it (tests may read it).
/// Reused from frame to frame so that a steady screen allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    private int _count;
    private int _clipDepth;

    public int Count => _count;
    /// <summary>
    /// The span views the current array. An Add that grows the list moves on to a new array, so
    /// take the span again after adding.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, _count);

    public void Clear() { _count = 0; _clipDepth = 0; }

    /// <summary>
    /// Fill in the returned slot before the next Add: when command 257 doubles the array from 256
    /// to 512, an older reference still points into the old array and writes through it are lost.
    /// </summary>
    public ref DrawCommand Add(DrawKind kind)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[_count++];
        // The slot may hold a command from an earlier frame, and without this reset its text,
        // texture or wrap flag would leak into the new one.
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void Rect(Rect r, Color color, float radius = 0) => Rect(r, color, color, radius);

    public void Rect(Rect r, Color top, Color bottom, float radius)
    {
        ref var c = ref Add(DrawKind.Rect);
        c.Bounds = r; c.Color = top; c.Color2 = bottom; c.Radius = radius;
    }

    public void RectOutline(Rect r, Color color, float thickness, float radius = 0)
    {
        ref var c = ref Add(DrawKind.RectOutline);
        c.Bounds = r; c.Color = color; c.Thickness = thickness; c.Radius = radius;
    }

    public void Circle(Vec2 center, float radius, Color color)
    {
        ref var c = ref Add(DrawKind.Circle);
        // The bounds are the square around the circle: centre (100, 50) with radius 10 gives X 90,
        // Y 40 and a size of 20 by 20.
        c.Bounds = new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        c.Radius = radius; c.Color = color;
    }

    public void CircleOutline(Vec2 center, float radius, Color color, float thickness)
    {
        ref var c = ref Add(DrawKind.CircleOutline);
        c.Bounds = new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        c.Radius = radius; c.Color = color; c.Thickness = thickness;
    }

    public void Triangle(Vec2 a, Vec2 b, Vec2 c3, Color color)
    {
        ref var c = ref Add(DrawKind.Triangle);
        c.P1 = a; c.P2 = b; c.P3 = c3; c.Color = color;
    }

    public void Line(Vec2 a, Vec2 b, float thickness, Color color)
    {
        ref var c = ref Add(DrawKind.Line);
        c.P1 = a; c.P2 = b; c.Thickness = thickness; c.Color = color;
    }

    public void Text(Rect bounds, string text, float fontSize, Color color, TextAlign align = TextAlign.Left, bool wrap = false)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Bounds = bounds; c.Text = text; c.FontSize = fontSize; c.Color = color; c.Align = align; c.Wrap = wrap;
    }

    public void Image(Rect bounds, Texture texture, Color tint)
    {
        ref var c = ref Add(DrawKind.Texture);
        c.Bounds = bounds; c.Texture = texture; c.Color = tint;
    }

    public void PushClip(Rect r)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Bounds = r;
        _clipDepth++;
    }

    public void PopClip()
    {
        // Checked before anything is added, so an unmatched pop leaves the list unchanged.
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clipDepth--;
        Add(DrawKind.PopClip);
    }
}
