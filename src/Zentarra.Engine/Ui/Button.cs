namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

public enum ButtonStyle
{
    /// <summary>Gold, for the main action of a screen.</summary>
    Primary,
    /// <summary>A card-coloured button.</summary>
    Secondary,
    /// <summary>No background of its own (a cell or an icon carries the look).</summary>
    Plain,
}

/// <summary>A tappable control. Its listeners run on release over it, while it is interactable.</summary>
public sealed class Button : Widget
{
    public Button() => BlocksInput = true;

    public ButtonClickedEvent OnClick { get; private set; } = new();

    public ButtonStyle Style { get; set; } = ButtonStyle.Primary;
    /// <summary>Explicit background colour; otherwise from the style and skin.</summary>
    public Color? Color { get; set; }
    public float? CornerRadius { get; set; }
    /// <summary>Optional background sprite, tinted by the pressed and hover look.</summary>
    public Sprite? Sprite { get; set; }

    public override bool IsClickTarget => true;

    protected internal override void OnTap() => OnClick.Invoke();

    protected internal override bool ContainsPoint(Vec2 p) => Sprite?.Contains(Rect, p) ?? true;

    protected internal override void Draw(DrawList list)
    {
        var skin = Skin;
        var r = Rect;
        float radius = (CornerRadius ?? skin.CornerRadius) * Scale;
        if (Sprite != null)
        {
            Sprite.Draw(list, r, StateTint(Rendering.Color.White).WithAlpha(Alpha));
            return;
        }
        Color? bg = Color ?? Style switch
        {
            ButtonStyle.Primary => skin.Primary,
            ButtonStyle.Secondary => skin.SurfaceRaised,
            _ => null,
        };
        if (bg is not Color c)
        {
            if (IsPressed) list.Rect(r, skin.Text.WithAlpha(0.12f * Alpha), radius);
            return;
        }
        if (Style == ButtonStyle.Primary && Interactable)
            list.Rect(new Rect(r.X, r.Y + 4 * Scale, r.W, r.H), skin.Shadow.WithAlpha(Alpha), radius);
        var face = Interactable ? StateTint(c) : ColorMath.Lerp(c, skin.Disabled, 0.6f);
        list.Rect(r, ColorMath.Lighten(face, 0.08f), ColorMath.Darken(face, 0.08f), radius);
    }

    private Color StateTint(Color c)
    {
        if (!Interactable) return ColorMath.Lerp(c, Skin.Disabled, 0.6f);
        if (IsPressed) return ColorMath.Darken(c, 0.18f);
        if (IsHovered) return ColorMath.Lighten(c, 0.1f);
        return c;
    }

    protected internal override void OnCloned(Component original) => OnClick = new ButtonClickedEvent();
}
