/*
 * Small immutable value types for colour and geometry, compared by value; their operations return
 * a new value and leave the operands as they were.
 */
namespace Zentarra.Engine.Rendering;

/// <summary>An sRGB colour with straight alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the present alpha and does not replace it: 200 with 0.5 gives 100. The clamp keeps a
    /// factor above 1 from overflowing the byte.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    /// <summary>Multiplies channel by channel, as a tint does.</summary>
    public Color Tint(Color tint) => new(
        (byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));

    /// <summary>
    /// Red sits in the highest byte and alpha in the lowest: 0xFF800040 gives 255, 128, 0 and alpha
    /// 64.
    /// </summary>
    public static Color FromHex(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}

public readonly record struct Vec2(float X, float Y)
{
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
}

/// <summary>An axis-aligned rectangle in virtual canvas units (540 x 960, y down).</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vec2 Center => new(X + W / 2, Y + H / 2);
    /// <summary>
    /// The right and bottom edges are outside, so a point on the border of two touching rectangles
    /// belongs to just one.
    /// </summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public Rect Inset(float d) => new(X + d, Y + d, W - 2 * d, H - 2 * d);
    public Rect Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);

    public Rect Intersect(Rect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        // Without overlap the size is zero, not negative: spans 0 to 10 and 20 to 30 give X 20 and
        // W 0.
        return new Rect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

public enum TextAlign { Left, Center, Right }
