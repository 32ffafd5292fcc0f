/*
 * Builds the screen of other games and hands its parts to a MoreGameController, which does the
 * loading, the row filling and the opening of links. Build makes the bar, the virtual list with
 * its hidden tile template, the empty panel and the dialogs, then adds the controller that ties
 * them together. The tile's structure is a contract with the controller's BindRow, which finds the
 * caption and the picture by child index and the button on the tile itself. The static sprites
 * serve as the picture's looks until a download replaces them.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Ui;

namespace Zentarra.Cloud.OtherGames;

/// <summary>The family's other games: one tappable tile per game, its picture and its name.</summary>
public sealed class GameListScreen : IScreen
{
    public const string ScreenName = "GameList";

    public const float RowHeight = 112;
    private const float IconSize = 80;
    private const float RowPadding = 16;

    public string Name => ScreenName;

    public void Build(Node root, App app)
    {
        root.AddChild("sky").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, _) => NightSky.Draw(list, r));

        // The bar needs its back action before the controller exists. The lambda captures the
        // variable and not its present null, so a tap finds the controller assigned further down;
        // a tap before that does nothing.
        MoreGameController? controller = null;
        ScreenBar.Build(root, "More games", () => controller?.GoToMainScene());

        var listNode = root.AddChild("gameList").Stretch(Theme.Padding, 116, Theme.Padding, Theme.Padding);
        listNode.AddComponent<ScrollList>();
        var rows = listNode.AddComponent<VirtualList>(l =>
        {
            // Every tile has the same height: the icon's 80 plus a padding of 16 above and below.
            l.RowHeight = RowHeight;
            l.Spacing = 14;
            l.PaddingTop = 6;
            l.PaddingBottom = 12;
        });
        rows.Template = BuildTile(root);

        var empty = root.AddChild("emptyText").PlaceCentered(440, 300, 0, -40);
        empty.AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
            FoxArt.Draw(list, new Rect(r.X + (r.W - 160) / 2, r.Y + 10, 160, 160), a * 0.9f));
        empty.AddChild("emptyMessage").StretchBottom(40, 80).AddComponent<Label>(l =>
        {
            l.Text = "No other games yet.\nNew ones will show up here.";
            l.Wrap = true;
            l.Color = Theme.TextDim;
            l.FontSize = Theme.FontSmall;
        });
        // LoadGames shows it only after a successful read that lists no game; when the read fails
        // it stays hidden and a dialog gives the reason.
        empty.SetActive(false);

        var dialogs = DialogSystem.AddTo(root);
        // These fields have to be set in this callback: the controller's Awake binds the list and
        // its Start opens the loading overlay through dialogSystem.
        controller = root.AddChild(nameof(MoreGameController)).AddComponent<MoreGameController>(c =>
        {
            c.dialogSystem = dialogs;
            c.list = rows;
            c.emptyText = empty;
            c.loadingPicture = LoadingPicture;
            c.missingPicture = MissingPicture;
        });
    }

    // Child order matters: the caption is the tile's first child and the picture its second.
    private static Node BuildTile(Node root)
    {
        var tile = root.AddChild("gameItem");
        tile.Place(0, 0, 492, RowHeight);
        // The button sits on the tile's own node, where BindRow looks for it and replaces its
        // click listener each time the row is bound to an entry.
        tile.AddComponent<Button>(b =>
        {
            b.Style = ButtonStyle.Plain;
            // A sprite and not an ArtView, because the tile is copied for each row and copies lose
            // their delegates.
            b.Sprite = Sprite.Vector("gameCard", (list, r, tint) => CardArt.Draw(list, r, tint.A / 255f));
        });
        // The caption starts at 16 + 80 + 18 = 114 and stops 72 short of the right edge, 8 units
        // before the play mark.
        tile.AddChild("name").Stretch(RowPadding + IconSize + 18, RowPadding, 72, RowPadding).AddComponent<Label>(l =>
        {
            l.Align = TextAlign.Left;
            l.Wrap = true;
            l.FontSize = Theme.FontMedium;
            l.Color = Theme.Text;
        });
        // The picture lets input through, as the play mark does, so a tap on either still reaches
        // the tile's button.
        tile.AddChild("icon").Place(RowPadding, RowPadding, IconSize, IconSize)
            .AddComponent<Picture>(p => { p.Sprite = LoadingPicture; p.BlocksInput = false; });
        var play = tile.AddChild("play");
        // Anchored to the middle of the right edge: a 48 by 48 mark, 16 in from the side and
        // centred in the height.
        play.AnchorMin = new Vec2(1, 0.5f);
        play.AnchorMax = new Vec2(1, 0.5f);
        play.OffsetMin = new Vec2(-64, -24);
        play.OffsetMax = new Vec2(-16, 24);
        play.AddComponent<Picture>(p => { p.Sprite = PlayMark; p.BlocksInput = false; });
        tile.SetActive(false);
        return tile;
    }

    /// <summary>A tile with a soft star, while the picture is on its way.</summary>
    public static readonly Sprite LoadingPicture = Sprite.Vector("gameIconLoading", (list, r, tint) =>
    {
        // The tint's alpha byte becomes a factor from 0 to 1 for each colour, so the drawing fades
        // together with its Picture.
        var a = tint.A / 255f;
        list.Rect(r, Theme.CardRaised.WithAlpha(a), Theme.Card.WithAlpha(a), 18);
        DrawStar(list, r.Center, r.W * 0.22f, Theme.GoldSoft.WithAlpha(a * 0.55f));
    });

    /// <summary>A dim tile with a crossed frame: the picture could not be had.</summary>
    public static readonly Sprite MissingPicture = Sprite.Vector("gameIconMissing", (list, r, tint) =>
    {
        var a = tint.A / 255f;
        list.Rect(r, Theme.Card.WithAlpha(a), Theme.SkyTop.WithAlpha(a), 18);
        // Inset and star radius are shares of the width, so both placeholders keep their
        // proportions at any icon size.
        var frame = r.Inset(r.W * 0.28f);
        var c = Theme.TextFaint.WithAlpha(a);
        list.RectOutline(frame, c, 3, 6);
        list.Line(new Vec2(frame.X, frame.Y), new Vec2(frame.Right, frame.Bottom), 3, c);
    });

    private static readonly Sprite PlayMark = Sprite.Vector("gamePlay", (list, r, tint) =>
    {
        var a = tint.A / 255f;
        list.Circle(r.Center, r.H / 2, Theme.Gold.WithAlpha(a));
        // At a height of 48, s is 9.6: the triangle runs from 6.72 left of the centre to 9.6 right
        // of it, which keeps its visual weight near the middle.
        float s = r.H * 0.2f;
        var m = r.Center;
        list.Triangle(new Vec2(m.X - s * 0.7f, m.Y - s), new Vec2(m.X - s * 0.7f, m.Y + s), new Vec2(m.X + s, m.Y), Theme.OnGold.WithAlpha(a));
    });

    private static void DrawStar(DrawList list, Vec2 c, float radius, Color color)
    {
        // Four points: two thin diamonds crossed.
        list.Triangle(new Vec2(c.X, c.Y - radius), new Vec2(c.X - radius * 0.3f, c.Y), new Vec2(c.X + radius * 0.3f, c.Y), color);
        // Each triangle is one arm with its base through the centre, 0.3 of the radius to either
        // side. This one completes the upright diamond; the next two form the lying one.
        list.Triangle(new Vec2(c.X, c.Y + radius), new Vec2(c.X + radius * 0.3f, c.Y), new Vec2(c.X - radius * 0.3f, c.Y), color);
        list.Triangle(new Vec2(c.X - radius, c.Y), new Vec2(c.X, c.Y + radius * 0.3f), new Vec2(c.X, c.Y - radius * 0.3f), color);
        list.Triangle(new Vec2(c.X + radius, c.Y), new Vec2(c.X, c.Y - radius * 0.3f), new Vec2(c.X, c.Y + radius * 0.3f), color);
    }
}
