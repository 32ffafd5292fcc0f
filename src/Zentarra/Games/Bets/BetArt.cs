/*
 * Builds the sprites for dice, coins, cards and side buttons out of plain shapes, each as a
 * callback that paints into the rectangle it is handed. The arguments choose the look when the
 * sprite is made; the callback takes its opacity from the tint at draw time, and the pieces take
 * their proportions from the rectangle. Shapes are laid from back to front (glow or halo, shadow,
 * body, marks), so the order of the calls is part of the picture. Small helpers share the disc
 * geometry, the glow, the darkening and the pip positions, and nothing here changes between draws.
 */
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.Bets;

/// <summary>
/// The bet games' pieces drawn from shapes: dice, the two coin faces, the two cards, and the side
/// buttons' plain and chosen looks. Each piece has a resting and a lit look; the lit one glows gold.
/// </summary>
public static class BetArt
{
    /// <summary>The two sides' colours, used on the pieces and on the side buttons alike.</summary>
    public static readonly Color LeftColor = new(130, 118, 255), RightColor = new(255, 146, 84);
    /// <summary>
    /// Card fills its inner panel with one of these and uses a 25% darker shade of it as the second
    /// colour.
    /// </summary>
    public static readonly Color CardRed = new(214, 52, 72), CardBlack = new(30, 26, 44);

    public static Sprite Die(int face, Color side, bool lit) => Sprite.Vector($"die{face}{(lit ? "Lit" : "")}", (list, r, tint) =>
    {
        // Only the tint's alpha is read, so a tint can fade the die but not recolour it.
        var a = tint.A / 255f;
        var s = MathF.Min(r.W, r.H);
        // The die stays square and centred: in a 100 by 60 rectangle it is 60 wide and starts 20
        // in from the left.
        var box = new Rect(r.X + (r.W - s) / 2, r.Y + (r.H - s) / 2, s, s);
        if (lit) Glow(list, box, s * 0.22f, a);
        // The shadow sits 5% lower than the body, which then covers all but a strip along the
        // bottom.
        list.Rect(box.Offset(0, s * 0.05f), Theme.CardShadow.WithAlpha(a), s * 0.2f);
        list.Rect(box, (lit ? Theme.GoldSoft : Theme.FoxCream).WithAlpha(a), (lit ? Theme.Gold : new Color(222, 214, 236)).WithAlpha(a), s * 0.2f);
        // The side's colour appears only in this outline, so a lit die still shows which side it
        // belongs to.
        list.RectOutline(box, side.WithAlpha(a), s * 0.06f, s * 0.2f);
        var pip = s * 0.085f;
        foreach (var (px, py) in Pips(face))
            list.Circle(new Vec2(box.X + box.W * px, box.Y + box.H * py), pip, Theme.FoxInk.WithAlpha(a));
    });

    /// <summary>
    /// The resting coin is drawn at 70% opacity, so lighting it both adds the halo and brings it to
    /// full strength.
    /// </summary>
    public static Sprite FoxCoin(bool lit) => Sprite.Vector(lit ? "foxCoinLit" : "foxCoin", (list, r, tint) =>
    {
        var a = tint.A / 255f * (lit ? 1f : 0.7f);
        var (c, radius) = Disc(r);
        // Disc leaves a tenth of the radius free for this halo: in a 100 by 100 rectangle the
        // coin's radius is 45 and the halo's 50.4, just about the edge.
        if (lit) list.Circle(c, radius * 1.12f, Theme.Gold.WithAlpha(0.35f * a));
        list.Circle(c, radius, Theme.GoldDeep.WithAlpha(a));
        list.Circle(c, radius * 0.88f, Theme.Gold.WithAlpha(a));
        // The fox's square reaches 0.62 of the radius each way, so its corners lie about 0.877 out
        // (0.62 times the root of 2), just inside the 0.88 gold face.
        FoxArt.Draw(list, new Rect(c.X - radius * 0.62f, c.Y - radius * 0.62f, radius * 1.24f, radius * 1.24f), a);
    });

    public static Sprite CentCoin(bool lit) => Sprite.Vector(lit ? "centCoinLit" : "centCoin", (list, r, tint) =>
    {
        var a = tint.A / 255f * (lit ? 1f : 0.7f);
        var (c, radius) = Disc(r);
        if (lit) list.Circle(c, radius * 1.12f, Theme.Gold.WithAlpha(0.35f * a));
        list.Circle(c, radius, new Color(150, 156, 178).WithAlpha(a));
        list.Circle(c, radius * 0.88f, new Color(206, 212, 230).WithAlpha(a));
        // The ring at 0.7 of the radius frames the sign; the upright stroke below ends at 0.62 and
        // so stays inside it.
        list.CircleOutline(c, radius * 0.7f, new Color(150, 156, 178).WithAlpha(a), radius * 0.05f);
        // A cent sign: a C crossed by a short upright stroke.
        var ink = new Color(70, 74, 98).WithAlpha(a);
        list.Text(new Rect(c.X - radius, c.Y - radius * 0.55f, radius * 2, radius * 1.1f), "C", radius * 1.0f, ink, TextAlign.Center);
        list.Line(new Vec2(c.X + radius * 0.02f, c.Y - radius * 0.62f), new Vec2(c.X + radius * 0.02f, c.Y + radius * 0.62f), radius * 0.08f, ink);
    });

    public static Sprite Card(bool red, bool lit) => Sprite.Vector((red ? "redCard" : "blackCard") + (lit ? "Lit" : ""), (list, r, tint) =>
    {
        var a = tint.A / 255f * (lit ? 1f : 0.75f);
        // Width to height is kept at 0.7 by taking the tighter limit: 200 by 200 gives a card of
        // 140 by 200, while 70 by 200 gives 70 by 100.
        var w = MathF.Min(r.W, r.H * 0.7f);
        var h = w / 0.7f;
        var box = new Rect(r.X + (r.W - w) / 2, r.Y + (r.H - h) / 2, w, h);
        if (lit) Glow(list, box, w * 0.1f, a);
        list.Rect(box.Offset(0, w * 0.04f), Theme.CardShadow.WithAlpha(a), w * 0.1f);
        list.Rect(box, Theme.FoxCream.WithAlpha(a), w * 0.1f);
        var inner = box.Inset(w * 0.07f);
        var ink = red ? CardRed : CardBlack;
        list.Rect(inner, ink.WithAlpha(a), ColorMath(ink, 0.25f).WithAlpha(a), w * 0.06f);
        var c = new Vec2(inner.X + inner.W / 2, inner.Y + inner.H / 2);
        // Half the width of the suit mark; the offsets below are multiples of it, so changing this
        // one factor scales either mark as a whole.
        var k = inner.W * 0.28f;
        if (red)
        {
            // The diamond is two triangles meeting on the horizontal line through the centre, each
            // 1.3 times as high as the diamond's half width.
            list.Triangle(new Vec2(c.X, c.Y - k * 1.3f), new Vec2(c.X + k, c.Y), new Vec2(c.X - k, c.Y), Theme.FoxCream.WithAlpha(a));
            list.Triangle(new Vec2(c.X - k, c.Y), new Vec2(c.X + k, c.Y), new Vec2(c.X, c.Y + k * 1.3f), Theme.FoxCream.WithAlpha(a));
        }
        else
        {
            // The spade is two round lobes, a point above and a stem below. The lobes reach 1.03 k
            // to each side (0.48 + 0.55) and the point's base 1.02 k, so the outlines meet without
            // a step.
            list.Circle(new Vec2(c.X - k * 0.48f, c.Y + k * 0.1f), k * 0.55f, Theme.FoxCream.WithAlpha(a));
            list.Circle(new Vec2(c.X + k * 0.48f, c.Y + k * 0.1f), k * 0.55f, Theme.FoxCream.WithAlpha(a));
            list.Triangle(new Vec2(c.X, c.Y - k * 1.25f), new Vec2(c.X + k * 1.02f, c.Y + k * 0.05f), new Vec2(c.X - k * 1.02f, c.Y + k * 0.05f), Theme.FoxCream.WithAlpha(a));
            list.Triangle(new Vec2(c.X, c.Y + k * 0.2f), new Vec2(c.X + k * 0.4f, c.Y + k * 1.2f), new Vec2(c.X - k * 0.4f, c.Y + k * 1.2f), Theme.FoxCream.WithAlpha(a));
        }
    });

    /// <summary>A side button's plain look.</summary>
    public static Sprite SideButton(bool chosen) => Sprite.Vector(chosen ? "sideChosen" : "sidePlain", (list, r, tint) =>
    {
        var a = tint.A / 255f;
        if (chosen)
        {
            // A negative inset grows the rectangle by 3, and the corner radius grows by the same 3
            // so the halo keeps an even width round the corners.
            list.Rect(r.Inset(-3), Theme.Gold.WithAlpha(0.35f * a), Theme.ButtonRadius + 3);
            list.Rect(r, Theme.CardRaised.WithAlpha(a), Theme.Card.WithAlpha(a), Theme.ButtonRadius);
            list.RectOutline(r, Theme.Gold.WithAlpha(a), 3, Theme.ButtonRadius);
        }
        else
        {
            list.Rect(r, Theme.Card.WithAlpha(a), Theme.SkyTop.WithAlpha(a), Theme.ButtonRadius);
            list.RectOutline(r, Theme.CardEdge.WithAlpha(0.7f * a), 1.5f, Theme.ButtonRadius);
        }
    });

    /// <summary>
    /// Two translucent layers overlap, so the gold is stronger within 5 of the box and fainter out
    /// to 10. These widths are fixed, not scaled with the piece, and a box that fills its rectangle
    /// glows beyond it.
    /// </summary>
    private static void Glow(DrawList list, Rect box, float radius, float a)
    {
        list.Rect(box.Inset(-10), Theme.Gold.WithAlpha(0.18f * a), radius + 10);
        list.Rect(box.Inset(-5), Theme.Gold.WithAlpha(0.35f * a), radius + 5);
    }

    /// <summary>
    /// The centre and radius of a coin, fitted to the shorter side: 100 by 60 gives centre (50, 30)
    /// and radius 27.
    /// </summary>
    private static (Vec2 Centre, float Radius) Disc(Rect r) => (new Vec2(r.X + r.W / 2, r.Y + r.H / 2), MathF.Min(r.W, r.H) / 2 * 0.9f);

    /// <summary>
    /// Darkens by scaling each channel and dropping the fraction, keeping alpha: CardRed (214, 52,
    /// 72) at 0.25 becomes (160, 39, 54). Keep darken between 0 and 1, or the results leave the
    /// range of a byte.
    /// </summary>
    private static Color ColorMath(Color c, float darken) =>
        new((byte)(c.R * (1 - darken)), (byte)(c.G * (1 - darken)), (byte)(c.B * (1 - darken)), c.A);

    // Made once, so drawing a die every frame allocates nothing.
    private static readonly (float X, float Y)[][] PipLayouts =
    [
        [(0.5f, 0.5f)],
        [(0.28f, 0.28f), (0.72f, 0.72f)],
        [(0.28f, 0.28f), (0.5f, 0.5f), (0.72f, 0.72f)],
        [(0.28f, 0.28f), (0.72f, 0.28f), (0.28f, 0.72f), (0.72f, 0.72f)],
        [(0.28f, 0.28f), (0.72f, 0.28f), (0.5f, 0.5f), (0.28f, 0.72f), (0.72f, 0.72f)],
        [(0.28f, 0.26f), (0.72f, 0.26f), (0.28f, 0.5f), (0.72f, 0.5f), (0.28f, 0.74f), (0.72f, 0.74f)],
    ];

    /// <summary>
    /// A face outside 1 to 6 is drawn as the nearest valid one instead of throwing: 0 shows one pip
    /// and 9 shows six.
    /// </summary>
    private static (float X, float Y)[] Pips(int face) => PipLayouts[Math.Clamp(face, 1, 6) - 1];
}
