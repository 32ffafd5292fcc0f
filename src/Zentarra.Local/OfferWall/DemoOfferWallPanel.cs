/*
 * Draws the demo offer wall as rows built from DemoOffer.All and keeps them in step with the
 * player's stored state. Build lays out the nodes, creates the component and fills _rows; Start
 * then asks for the state. Refresh and CompleteOffer both go through DemoOfferWall, which does the
 * file work off the main thread and answers later, and Show redraws the balance and buttons from
 * that answer. CloseOfferWall tears the page down and hands control back through onClosed.
 */
using System.Globalization;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Local.Demo;

namespace Zentarra.Local.OfferWall;

/// <summary>The demo wall's page: the tasks with their coins, a start button each, the balance and a close control.</summary>
public sealed class DemoOfferWallPanel : Component
{
    public const string NodeName = "offerWallPage";
    private const float RowHeight = 124;

    private DemoOfferWall _wall = null!;
    private Action? _onClosed;
    private Label _balance = null!;
    private readonly List<(DemoOffer Offer, Button Button, Label Caption)> _rows = new();
    private bool _closed;

    public static DemoOfferWallPanel Build(Node node, DemoOfferWall wall, Action onClosed)
    {
        DemoLook.Overlay(node);
        var card = DemoLook.Card(node, "offerWallCard", DemoLook.Panel).Stretch(20, 70, 20, 140);
        DemoLook.Text(card, "offerWallTitle", "Offer wall", TextSize.Large, DemoLook.Ink).Node.StretchTop(22, 52, 28, 100);
        DemoLook.Text(card, "offerWallHint", "Demo tasks - finish one and its " + DemoOfferWall.CurrencyName + " become points back in the game.",
            TextSize.Small, DemoLook.InkSoft).Node.StretchTop(78, 56, 28, 28);
        var balance = DemoLook.Text(card, "offerWallBalance", "", TextSize.Small, DemoLook.Accent);
        balance.Node.StretchTop(138, 32, 28, 28);

        var panel = node.AddComponent<DemoOfferWallPanel>(p =>
        {
            p._wall = wall;
            p._onClosed = onClosed;
            p._balance = balance;
        });
        for (var i = 0; i < DemoOffer.All.Count; i++)
        {
            var offer = DemoOffer.All[i];
            // Rows are 134 apart, the height plus a gap of 10: row 0 starts at 182, row 1 at 316.
            var row = DemoLook.Card(card, $"offerRow[{i}]", new Color(236, 232, 250)).StretchTop(182 + i * (RowHeight + 10), RowHeight, 20, 20);
            DemoLook.Text(row, "offerTitle", offer.Title, TextSize.Small, DemoLook.Ink).Node.Place(18, 12, 300, 34);
            DemoLook.Text(row, "offerDetail", offer.Detail, TextSize.Small, DemoLook.InkSoft).Node.Place(18, 46, 300, 64);
            var caption = DemoLook.Text(row, "offerPoints", "+" + offer.Points.ToString(CultureInfo.InvariantCulture),
                TextSize.Medium, DemoLook.Accent, TextAlign.Center);
            caption.Node.PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -14, 10, 124, 34);
            // The lambda needs its own copy: i is shared by the whole loop, so a press would
            // otherwise pass its final value, 4, which CompleteOffer rejects.
            var index = i;
            var button = DemoLook.Button(row, $"CompleteOffer[{i}]", "Start", () => panel.CompleteOffer(index));
            button.Node.PlaceAnchored(new Vec2(1, 1), new Vec2(1, 1), -14, -12, 124, 64);
            panel._rows.Add((offer, button, caption));
        }
        var close = DemoLook.Button(node, nameof(CloseOfferWall), "X", panel.CloseOfferWall, ButtonStyle.Secondary);
        close.Node.PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -28, 84, 64, 64);
        return panel;
    }

    protected override void Start() => Refresh();

    /// <summary>Finishes the task of row <paramref name="index"/> for the player.</summary>
    public void CompleteOffer(int index)
    {
        if (_closed || index < 0 || index >= _rows.Count) return;
        var (offer, button, _) = _rows[index];
        // Disabled at once so a second press does nothing while the file work runs; Show later
        // sets it from the stored state.
        button.Interactable = false;
        // The answer may arrive after the page was closed, hence the IsDestroyed check.
        _wall.Complete(offer, state => { if (!IsDestroyed) Show(state); });
    }

    public void CloseOfferWall()
    {
        if (_closed) return;
        // Set before the callback so that a second press cannot report the dismissal twice.
        _closed = true;
        Node.Destroy();
        _onClosed?.Invoke();
    }

    private void Refresh() => _wall.ReadState(state => { if (!IsDestroyed) Show(state); });

    private void Show(DemoWallState state)
    {
        // Points stay "on the way" until GetCurrencyBalance moves due credits into the balance;
        // 250 credited and 600 pending reads "250 Fox Coins (600 on the way)".
        var coming = state.Later.Sum(l => l.Points);
        _balance.Text = $"Your balance: {state.Balance.ToString(CultureInfo.InvariantCulture)} {DemoOfferWall.CurrencyName}"
            + (coming > 0 ? $" ({coming.ToString(CultureInfo.InvariantCulture)} on the way)" : "");
        foreach (var (offer, button, _) in _rows)
        {
            var done = state.Completed.Contains(offer.Id);
            var later = state.Later.Any(l => l.OfferId == offer.Id);
            button.Interactable = !done;
            // A delayed offer is in both Completed and Later, so Later is tested first; otherwise
            // it would read "Done" before its points arrive.
            button.Node.Find("label")!.Require<Label>().Text = later ? "Soon" : done ? "Done" : "Start";
        }
    }
}
