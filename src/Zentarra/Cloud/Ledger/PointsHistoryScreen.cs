/*
 * Lays out the points history as a node tree and leaves the reading and filling to
 * PointsHistoryController. Build adds the backdrop, the controller, the bar, the list and two
 * hidden texts, then hands the parts to the controller's fields. RowTemplate makes the one row
 * that VirtualList copies. The controller finds the labels of a copy by child name, so the names
 * given here and those in its BindRow must stay equal.
 */
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Cloud.Ledger;

/// <summary>The player's points history: every movement of points, newest first, on cards.</summary>
public sealed class PointsHistoryScreen : IScreen
{
    public const string ScreenName = "PointsHistory";
    private const float RowHeight = 92;
    private const float RowWidth = Theme.CanvasWidth - 2 * Theme.Padding;

    public string Name => ScreenName;

    public void Build(Node root, App app)
    {
        SignInLook.Sky(root);
        var controller = root.AddChild(nameof(PointsHistoryController)).AddComponent<PointsHistoryController>();
        ScreenBar.Build(root, "Points history", controller.GoToMainScene);

        var list = root.AddChild("historyList").Stretch(Theme.Padding, 116, Theme.Padding, Theme.Padding);
        var scroll = list.AddComponent<ScrollList>();
        var rows = list.AddComponent<VirtualList>(l =>
        {
            l.RowHeight = RowHeight;
            l.Spacing = 10;
            l.PaddingTop = 6;
            l.PaddingBottom = 12;
        });
        rows.Template = RowTemplate(root);

        var empty = SignInLook.Text(root, "emptyText", "", Theme.FontSmall, Theme.TextDim, wrap: true);
        empty.Node.StretchTop(420, 90, Theme.Padding + 20, Theme.Padding + 20);
        empty.Node.SetActive(false);
        var loading = SignInLook.Text(root, "loadingText", "Loading…", Theme.FontSmall, Theme.TextDim);
        loading.Node.StretchBottom(28, 32, Theme.Padding, Theme.Padding);
        loading.Node.SetActive(false);

        // The controller was added before these parts existed. Its Awake sets historyRows.Bind and
        // its Update reads historyList, so all four fields must be filled before it first runs.
        controller.historyList = scroll;
        controller.historyRows = rows;
        controller.emptyText = empty;
        controller.loadingText = loading;
    }

    private static Node RowTemplate(Node root)
    {
        var row = root.AddChild("historyItem");
        row.Place(0, 0, RowWidth, RowHeight);
        // Rows are cloned, and clones drop delegates: the card's look travels in a sprite.
        row.AddComponent<Picture>(p =>
        {
            p.Sprite = Sprite.Vector("historyCard", (list, r, tint) => CardArt.Draw(list, r, tint.A / 255f));
            p.BlocksInput = false;
        });
        Text(row, "sourceText", Theme.FontMedium, Theme.Text, TextAlign.Left).Place(20, 12, 300, 36);
        Text(row, "dateText", Theme.FontSmall, Theme.TextDim, TextAlign.Left).Place(20, 50, 300, 28);
        // Subtracting 20 and the label's own width of 160 puts its right edge 20 units inside the
        // card. The colour is only a start value: BindRow sets Positive or Negative for each
        // entry.
        Text(row, "amountText", Theme.FontMedium, Theme.Positive, TextAlign.Right).Place(RowWidth - 20 - 160, 12, 160, 36);
        Text(row, "balanceText", Theme.FontSmall, Theme.TextFaint, TextAlign.Right).Place(RowWidth - 20 - 200, 50, 200, 28);
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// Returns the node, not the label, so that the caller can chain Place.
    /// </summary>
    private static Node Text(Node row, string name, float size, Color color, TextAlign align)
    {
        var node = row.AddChild(name);
        node.AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Color = color;
            l.Align = align;
        });
        return node;
    }
}
