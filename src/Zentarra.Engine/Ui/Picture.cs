namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>
/// A picture: its <see cref="Sprite"/> tinted by <see cref="Color"/>, or, without a sprite, a
/// rounded rect of that colour. It catches the pointer unless told not to.
/// </summary>
public sealed class Picture : Widget
{
    public Picture() => BlocksInput = true;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner radius of the plain rect drawn when there is no sprite.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Draws a soft drop shadow under the picture.</summary>
    public bool Shadow { get; set; }

    protected internal override void Draw(DrawList list)
    {
        var r = Rect;
        if (Shadow)
        {
            float d = 6 * Scale;
            list.Rect(new Rect(r.X, r.Y + d, r.W, r.H), Skin.Shadow.WithAlpha(Alpha), (CornerRadius + 2) * Scale);
        }
        var tint = Color.WithAlpha(Alpha);
        if (Sprite != null) Sprite.Draw(list, r, tint);
        else list.Rect(r, tint, CornerRadius * Scale);
    }

    protected internal override bool ContainsPoint(Vec2 p) => Sprite?.Contains(Rect, p) ?? true;
}
