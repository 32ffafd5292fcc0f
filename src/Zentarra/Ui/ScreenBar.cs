using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

namespace Zentarra.Ui;

/// <summary>The top of a screen reached from the hub: a round back button, the title and the fox.</summary>
public static class ScreenBar
{
    /// <summary>The back button is named <c>GoToMainScene</c>, the operation it is bound to.</summary>
    public static void Build(Node root, string title, Action back)
    {
        var node = root.AddChild("GoToMainScene").Place(Theme.Padding, 28, 64, 64);
        node.AddComponent<Button>(b =>
        {
            b.Style = ButtonStyle.Secondary;
            b.CornerRadius = 32;
        }).OnClick.AddListener(back);
        node.AddChild("arrow").Stretch().AddComponent<ArtView>(v => v.Paint = DrawBackArrow);
        root.AddChild("title").Place(104, 28, 332, 64).AddComponent<Label>(l =>
        {
            l.Text = title;
            l.FontSize = 36;
            l.Color = Theme.Gold;
        });
        root.AddChild("fox").Place(Theme.CanvasWidth - Theme.Padding - 64, 28, 64, 64)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => FoxArt.Draw(list, r, a, happy: true));
    }

    private static void DrawBackArrow(DrawList list, Rect r, float alpha)
    {
        var c = Theme.Text.WithAlpha(alpha);
        var mid = r.Center;
        float s = r.W * 0.18f;
        list.Line(new Vec2(mid.X + s * 0.6f, mid.Y - s), new Vec2(mid.X - s * 0.6f, mid.Y), 4, c);
        list.Line(new Vec2(mid.X - s * 0.6f, mid.Y), new Vec2(mid.X + s * 0.6f, mid.Y + s), 4, c);
    }
}
