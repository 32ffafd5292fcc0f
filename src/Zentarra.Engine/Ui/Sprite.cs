/*
 * Gives pictures interchangeable looks behind two operations: Draw paints into given bounds, and
 * Contains decides whether a point hits the shape. Callers build sprites through the static
 * factories, since the concrete kinds are private nested classes. Picture passes its own rect to
 * both calls, so the hit area follows the drawn size. A sprite stores no position and can
 * therefore serve several pictures at once.
 */
namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>
/// A look a picture shows: a solid or gradient shape, an image, or vector art. Sprites are
/// compared by reference, so a screen can tell a lit cell from an unlit one by its sprite.
/// </summary>
public abstract class Sprite
{
    protected Sprite(string name) => Name = name;

    /// <summary>
    /// Names need not be unique: the factories' defaults, such as "solid", repeat.
    /// </summary>
    public string Name { get; }

    /// <summary>Draws into <paramref name="bounds"/>, multiplied by <paramref name="tint"/> (which carries the fade).</summary>
    public abstract void Draw(DrawList list, Rect bounds, Color tint);

    /// <summary>Whether a point inside the bounds is on the shape (round shapes exclude their corners).</summary>
    public virtual bool Contains(Rect bounds, Vec2 p) => true;

    public static Sprite Solid(Color color, float cornerRadius = 0, string name = "solid") => new ShapeSprite(name, color, color, cornerRadius, false, 0);
    public static Sprite Gradient(Color top, Color bottom, float cornerRadius = 0, string name = "gradient") => new ShapeSprite(name, top, bottom, cornerRadius, false, 0);
    public static Sprite Circle(Color color, string name = "circle") => new ShapeSprite(name, color, color, 0, true, 0);
    /// <summary>
    /// A thickness of 0 or less draws a filled disc, because ShapeSprite tells a ring from a disc
    /// by that number.
    /// </summary>
    public static Sprite Ring(Color color, float thickness, string name = "ring") => new ShapeSprite(name, color, color, 0, true, thickness);
    public static Sprite Image(Texture texture, string? name = null) => new ImageSprite(name ?? texture.Key, texture);
    /// <summary>
    /// Hit testing keeps the base answer, so the whole bounds count whatever the callback paints.
    /// </summary>
    public static Sprite Vector(string name, Action<DrawList, Rect, Color> draw) => new VectorSprite(name, draw);
    /// <summary>Several sprites drawn over one another in order.</summary>
    public static Sprite Layered(string name, params Sprite[] layers) => new LayeredSprite(name, layers);

    public override string ToString() => $"Sprite '{Name}'";

    private sealed class ShapeSprite : Sprite
    {
        /// <summary>
        /// Circles and rings use _top and ignore _bottom and _radius; a solid rect has both colours
        /// equal.
        /// </summary>
        private readonly Color _top, _bottom;
        private readonly float _radius, _thickness;
        private readonly bool _circle;

        public ShapeSprite(string name, Color top, Color bottom, float radius, bool circle, float thickness) : base(name)
        {
            _top = top; _bottom = bottom; _radius = radius; _circle = circle; _thickness = thickness;
        }

        public override void Draw(DrawList list, Rect b, Color tint)
        {
            if (_circle)
            {
                // The shorter side sets the radius, so the circle stays round and centred in
                // oblong bounds.
                float r = MathF.Min(b.W, b.H) / 2;
                if (_thickness > 0) list.CircleOutline(b.Center, r, _top.Tint(tint), _thickness);
                else list.Circle(b.Center, r, _top.Tint(tint));
            }
            else list.Rect(b, _top.Tint(tint), _bottom.Tint(tint), _radius);
        }

        /// <summary>
        /// Uses the same radius as Draw and compares squares to avoid a root. In bounds of 100 by
        /// 40 the radius is 20, so a point 25 right of the centre misses (625 &gt; 400). The hole
        /// of a ring counts as a hit.
        /// </summary>
        public override bool Contains(Rect b, Vec2 p)
        {
            if (!_circle) return true;
            float r = MathF.Min(b.W, b.H) / 2;
            var d = p - b.Center;
            return d.X * d.X + d.Y * d.Y <= r * r;
        }
    }

    private sealed class ImageSprite : Sprite
    {
        private readonly Texture _texture;
        public ImageSprite(string name, Texture texture) : base(name) => _texture = texture ?? throw new ArgumentNullException(nameof(texture));
        public override void Draw(DrawList list, Rect b, Color tint) => list.Image(b, _texture, tint);
    }

    private sealed class VectorSprite : Sprite
    {
        private readonly Action<DrawList, Rect, Color> _draw;
        /// <summary>
        /// Checking here makes a null callback fail at creation and not at the first draw.
        /// </summary>
        public VectorSprite(string name, Action<DrawList, Rect, Color> draw) : base(name) => _draw = draw ?? throw new ArgumentNullException(nameof(draw));
        public override void Draw(DrawList list, Rect b, Color tint) => _draw(list, b, tint);
    }

    private sealed class LayeredSprite : Sprite
    {
        /// <summary>
        /// This is the caller's array when one was passed, not a copy, so later changes to its
        /// elements show.
        /// </summary>
        private readonly Sprite[] _layers;
        public LayeredSprite(string name, Sprite[] layers) : base(name) => _layers = layers;
        public override void Draw(DrawList list, Rect b, Color tint) { foreach (var l in _layers) l.Draw(list, b, tint); }
        /// <summary>
        /// A hit on one layer is enough; with no layers nothing is hit.
        /// </summary>
        public override bool Contains(Rect b, Vec2 p) { foreach (var l in _layers) if (l.Contains(b, p)) return true; return false; }
    }
}
