/*
 * Builds the notifications screen as a node tree whose parts meet in one NotificationController.
 * Build lays down the sky, the top bar, the scrolling list and the panel for an empty list, then a
 * hidden row template, and only afterwards adds the controller, because its setup hands over the
 * nodes made before it. Each row takes its height from RowHeightOf, which repeats the geometry of
 * the template's text label, so the two must change together. The look of a row is held in vector
 * sprites, while the fixed parts of the screen paint through ArtView delegates.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Cloud.Notifications;

/// <summary>The notifications screen: the operators' messages, newest first, on cards.</summary>
public sealed class NotificationsScreen : IScreen
{
    public const string ScreenName = "Notifications";
    public const string MainScene = "MainScene";

    private const float RowPadding = 18;
    private const float MinRowHeight = 96;
    private const float MarkWidth = 64;
    private const float IconSize = 44;
    /// <summary>
    /// Padding, icon and a gap of 14: 18 + 44 + 14 = 76.
    /// </summary>
    private const float TextLeft = RowPadding + IconSize + 14;

    public string Name => ScreenName;

    public void Build(Node root, App app)
    {
        root.AddChild("sky").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, _) => NightSky.Draw(list, r));

        var back = root.AddChild(nameof(NotificationController.GoToMainScene)).Place(Theme.Padding, 28, 64, 64);
        var backButton = back.AddComponent<Button>(b =>
        {
            b.Style = ButtonStyle.Secondary;
            // Half of the 64-unit side, which turns the square button into a circle.
            b.CornerRadius = 32;
        });
        back.AddChild("arrow").Stretch().AddComponent<ArtView>(v => v.Paint = DrawBackArrow);

        root.AddChild("title").Place(104, 28, 332, 64).AddComponent<Label>(l =>
        {
            l.Text = "Notifications";
            l.FontSize = 36;
            l.Color = Theme.Gold;
        });
        // Counts back from a layout width of 540, so the fox keeps the same margin on the right as
        // the back button has on the left.
        root.AddChild("fox").Place(540 - Theme.Padding - 64, 28, 64, 64)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => FoxArt.Draw(list, r, a, happy: true));

        var listNode = root.AddChild("notificationList").Stretch(Theme.Padding, 116, Theme.Padding, Theme.Padding);
        var scroll = listNode.AddComponent<ScrollList>();
        // No fixed row height is set here, unlike in GameListScreen: heights differ per message
        // and come from the controller's rowHeight below.
        var rows = listNode.AddComponent<VirtualList>(l =>
        {
            l.Spacing = 14;
            l.PaddingTop = 6;
            l.PaddingBottom = 12;
        });
        var content = scroll.Content;

        var empty = root.AddChild("emptyText").PlaceCentered(440, 300, 0, -40);
        empty.AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
            FoxArt.Draw(list, new Rect(r.X + (r.W - 160) / 2, r.Y + 10, 160, 160), a * 0.9f));
        empty.AddChild("emptyMessage").StretchBottom(40, 80).AddComponent<Label>(l =>
        {
            l.Text = "No notifications yet.\nNews from us will show up here.";
            l.Wrap = true;
            l.Color = Theme.TextDim;
            l.FontSize = Theme.FontSmall;
        });
        // Starts inactive, so the screen does not claim there are no messages before any have been
        // read.
        empty.SetActive(false);

        var template = BuildRowTemplate(root);
        rows.Template = template;

        root.AddChild(nameof(LocalNotController)).AddComponent<LocalNotController>();
        var controller = root.AddChild(nameof(NotificationController)).AddComponent<NotificationController>(c =>
        {
            c.parent = content;
            c.notificationItem = template;
            c.emptyText = empty;
            c.list = rows;
            c.rowHeight = message => RowHeightOf(app, message);
            // Index 2 is "newMark", after the icon (0) and the text (1). A child inserted before
            // it in BuildRowTemplate would make this switch the wrong node.
            c.styleRow = (row, _, isNew) => row.GetChild(2).SetActive(isNew);
        });
        // Hooked up here and not where the button is made, because the controller did not exist
        // yet.
        backButton.OnClick.AddListener(controller.GoToMainScene);
    }

    // Child order matters: the text label must be the row's second child.
    private static Node BuildRowTemplate(Node root)
    {
        var row = root.AddChild("notificationItem");
        row.Place(0, 0, 492, MinRowHeight);
        // Rows are cloned, and clones drop delegates: the look travels inside sprites instead.
        row.AddComponent<Picture>(p => Art(p, Sprite.Vector("notificationCard", (list, r, tint) => CardArt.Draw(list, r, tint.A / 255f))));
        row.AddChild("icon").Place(RowPadding, RowPadding, IconSize, IconSize)
            .AddComponent<Picture>(p => Art(p, Sprite.Vector("notificationBell", (list, r, tint) => DrawBell(list, r, tint.A / 255f))));
        // The right inset, 18 + 64 = 82, keeps a column free for the "NEW" mark, even on rows
        // where the mark is hidden, so the wrapping does not depend on the seen state.
        row.AddChild("text").Stretch(TextLeft, RowPadding, RowPadding + MarkWidth, RowPadding).AddComponent<Label>(l =>
        {
            l.Align = TextAlign.Left;
            l.VerticalAlign = VerticalAlign.Top;
            l.Wrap = true;
            l.FontSize = Theme.FontSmall;
            l.Color = Theme.Text;
        });
        var mark = row.AddChild("newMark");
        // Both anchors sit in the top right corner, so the mark keeps its size and place however
        // tall the row grows. The offsets give a pill 56 wide and 28 high, 8 units clear of the
        // text.
        mark.AnchorMin = new Vec2(1, 0);
        mark.AnchorMax = new Vec2(1, 0);
        mark.OffsetMin = new Vec2(-RowPadding - MarkWidth + 8, RowPadding);
        mark.OffsetMax = new Vec2(-RowPadding, RowPadding + 28);
        mark.AddComponent<Picture>(p => Art(p, Sprite.Vector("notificationNew", (list, r, tint) =>
        {
            var a = tint.A / 255f;
            list.Rect(r, Theme.Gold.WithAlpha(a), Theme.GoldDeep.WithAlpha(a), r.H / 2);
            list.Text(r, "NEW", 16, Theme.OnGold.WithAlpha(a), TextAlign.Center);
        })));
        mark.SetActive(false);
        // The template hangs under the screen's root itself, so left active it would show as a
        // stray empty card.
        row.SetActive(false);
        return row;
    }

    // A row grows with its message so long texts are never cut.
    private static float RowHeightOf(App app, MyNotifications message)
    {
        // The label's width in the template: 492 - 76 - 18 - 64 = 334. A different value would
        // wrap the text at other places than the label does and give a wrong height.
        var width = 492 - TextLeft - RowPadding - MarkWidth;
        var text = string.Format("{0}\n{1}", message.title, message.body);
        var size = TextLayout.Size(app.TextMeasurer, text, Theme.FontSmall, width, wrap: true);
        // Text up to 60 high keeps the minimum of 96; text 100 high gives 100 + 36 = 136.
        return Math.Max(MinRowHeight, size.Y + 2 * RowPadding);
    }

    // Decoration only: taps and drags go through to the list.
    private static void Art(Picture picture, Sprite sprite)
    {
        picture.Sprite = sprite;
        picture.BlocksInput = false;
    }

    // A gold bell in a soft circle: the row's mark of an operators' message.
    private static void DrawBell(DrawList list, Rect r, float alpha)
    {
        var c = r.Center;
        list.Circle(c, r.W / 2, Theme.CardRaised.WithAlpha(alpha));
        var gold = Theme.Gold.WithAlpha(alpha);
        // The shape is drawn in units of a 44-wide icon, so s is 1 at IconSize and the bell scales
        // with any other size.
        float s = r.W / 44f;
        list.Rect(new Rect(c.X - 9 * s, c.Y - 9 * s, 18 * s, 16 * s), gold, Theme.GoldDeep.WithAlpha(alpha), 8 * s);
        list.Rect(new Rect(c.X - 13 * s, c.Y + 4 * s, 26 * s, 5 * s), gold, 2.5f * s);
        list.Circle(new Vec2(c.X, c.Y + 12 * s), 3.5f * s, gold);
        list.Circle(new Vec2(c.X, c.Y - 11 * s), 2.5f * s, gold);
    }

    private static void DrawBackArrow(DrawList list, Rect r, float alpha)
    {
        var c = Theme.Text.WithAlpha(alpha);
        var mid = r.Center;
        // Both strokes meet at the left tip. In the 64-wide button s is 11.52, so the arrow is
        // about 23 high and 14 wide.
        float s = r.W * 0.18f;
        list.Line(new Vec2(mid.X + s * 0.6f, mid.Y - s), new Vec2(mid.X - s * 0.6f, mid.Y), 4, c);
        list.Line(new Vec2(mid.X - s * 0.6f, mid.Y), new Vec2(mid.X + s * 0.6f, mid.Y + s), 4, c);
    }
}
