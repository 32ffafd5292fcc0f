using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;
using Zentarra.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.WheelScreens;

/// <summary>What the wheel screens share: the sky and title, the back control, round cells, the spin button.</summary>
internal static class WheelLook
{
    /// <summary>A lit cell: gold with a bright rim. Compared by reference, so each ring has its own.</summary>
    public static Sprite Lit(string name) => Sprite.Layered(name,
        Sprite.Circle(Theme.GoldDeep), Sprite.Vector(name + "Face", (list, r, tint) =>
        {
            var c = r.Center;
            var radius = MathF.Min(r.W, r.H) / 2;
            list.Circle(c, radius * 0.86f, Theme.Gold.Tint(tint));
            list.Circle(new Vec2(c.X - radius * 0.3f, c.Y - radius * 0.32f), radius * 0.22f, Theme.GoldSoft.Tint(tint));
        }));

    /// <summary>An unlit cell in the ring's own colour.</summary>
    public static Sprite Unlit(string name, Color face) => Sprite.Layered(name,
        Sprite.Circle(Theme.CardEdge), Sprite.Vector(name + "Face", (list, r, tint) =>
            list.Circle(r.Center, MathF.Min(r.W, r.H) / 2 * 0.86f, face.Tint(tint))));

    public static void Frame(Node root, string title)
    {
        root.AddChild("sky").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, _) => NightSky.Draw(list, r));
        root.AddChild("title").StretchTop(36, 56, 100, 100).AddComponent<Label>(l =>
        {
            l.Text = title;
            l.FontSize = Theme.FontLarge;
            l.Color = Theme.Gold;
        });
    }

    /// <summary>The back control (top left); it opens the hub.</summary>
    public static Node Back(Node root, Action onTap)
    {
        var back = root.AddChild("GoToMainScene").Place(Theme.Padding, 32, 64, 64);
        back.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = 32; }).OnClick.AddListener(onTap);
        back.AddChild("label").Stretch().AddComponent<Label>(l => { l.Text = "<"; l.Color = Theme.Text; l.FontSize = Theme.FontMedium; });
        return back;
    }

    /// <summary>A round result cell: its picture, its tap, its points label (first child) and its own sound.</summary>
    public static Node Cell(Node ring, string name, float size, float dx, float dy, Sprite unlit, Sprite lit, float fontSize)
    {
        var cell = ring.AddChild(name).PlaceCentered(size, size, dx, dy);
        cell.AddComponent<Picture>(p => p.Sprite = unlit);
        cell.AddComponent<Button>(b => b.Style = ButtonStyle.Plain);
        var points = cell.AddChild("points").Stretch().AddComponent<Label>(l =>
        {
            l.Text = "";
            l.FontSize = fontSize;
            l.Color = Theme.Text;
        });
        cell.AddComponent<CellTint>(t => { t.lit = lit; t.label = points; });
        cell.AddComponent<AudioManager>();
        return cell;
    }

    /// <summary>The gold spin button: its label, then (second child) the marker that a video is next.</summary>
    public static Button SpinButton(Node root, string name, Action onTap)
    {
        var node = root.AddChild(name).StretchBottom(120, 76, 140, 140);
        var button = node.AddComponent<Button>(b => { b.Style = ButtonStyle.Primary; b.CornerRadius = Theme.ButtonRadius; });
        button.OnClick.AddListener(onTap);
        node.AddChild("label").Stretch().AddComponent<Label>(l =>
        {
            l.Text = "SPIN";
            l.FontSize = Theme.FontMedium + 6;
            l.Color = Theme.OnGold;
        });
        var marker = node.AddChild("adMarker").PlaceAnchored(new Vec2(1, 0), new Vec2(0.5f, 0.5f), -6, 4, 64, 30);
        marker.AddComponent<ArtView>(v => v.Paint = (list, r, a) => list.Rect(r, Theme.Negative.WithAlpha(a), 15));
        marker.AddChild("label").Stretch().AddComponent<Label>(l => { l.Text = "AD"; l.FontSize = Theme.FontSmall; l.Color = Theme.Text; });
        marker.SetActive(false);
        return button;
    }

    public static Label SpinCount(Node root, string name) =>
        root.AddChild(name).StretchBottom(204, 36, 100, 100).AddComponent<Label>(l =>
        {
            l.Text = "";
            l.FontSize = Theme.FontMedium;
            l.Color = Theme.Text;
        });

    /// <summary>The wheel's disc behind the rings, with its rim and pointer.</summary>
    public static void Disc(Node wheel) => wheel.AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
    {
        var c = r.Center;
        var radius = MathF.Min(r.W, r.H) / 2;
        list.Circle(c, radius, Theme.GoldDeep.WithAlpha(a));
        list.Circle(c, radius - 6, Theme.Card.WithAlpha(a));
        list.Circle(c, radius * 0.66f, Theme.CardRaised.WithAlpha(0.8f * a));
        list.Circle(c, radius * 0.4f, Theme.Card.WithAlpha(a));
    });
}
