using Zentarra.Engine.Rendering;

namespace Zentarra.Ui;

/// <summary>A rounded card with its soft shadow, the panel shape every screen uses.</summary>
public static class CardArt
{
    public static void Draw(DrawList list, Rect bounds, float alpha = 1f, bool raised = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (alpha <= 0) return;
        float r = Theme.CornerRadius;
        // Two offset layers give a softer shadow than one hard one.
        list.Rect(bounds.Offset(0, Theme.CardShadowOffset + 2).Inset(-2), Theme.CardShadow.WithAlpha(alpha * 0.5f), r + 2);
        list.Rect(bounds.Offset(0, Theme.CardShadowOffset), Theme.CardShadow.WithAlpha(alpha), r);
        Color top = (raised ? Theme.CardRaised : Theme.Card).WithAlpha(alpha);
        Color bottom = Blend(top, Theme.SkyTop.WithAlpha(alpha), 0.25f);
        list.Rect(bounds, top, bottom, r);
        list.RectOutline(bounds, Theme.CardEdge.WithAlpha(alpha * 0.6f), 1.5f, r);
    }

    /// <summary>A gold primary-action shape (the button's body without its label).</summary>
    public static void DrawGoldButton(DrawList list, Rect bounds, float alpha = 1f, bool pressed = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (alpha <= 0) return;
        float r = Theme.ButtonRadius;
        if (!pressed) list.Rect(bounds.Offset(0, 4), Theme.CardShadow.WithAlpha(alpha), r);
        var body = pressed ? bounds.Offset(0, 2) : bounds;
        list.Rect(body, (pressed ? Theme.GoldDeep : Theme.Gold).WithAlpha(alpha), Theme.GoldDeep.WithAlpha(alpha), r);
    }

    internal static Color Blend(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
