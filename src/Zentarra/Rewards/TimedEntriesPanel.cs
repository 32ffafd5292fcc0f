/*
 * Builds the hub's block of four cards and the controller behind them. Build adds a panel node,
 * puts the controller's node with its audio and activity components under it, and calls Entry once
 * per card. The button, countdown label and clock node that Entry returns go into the controller's
 * fields, while taps run the other way, from each button's listener to a controller method. The
 * panel is handed back without a position or size.
 */
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;
using Zentarra.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Rewards;

/// <summary>
/// The hub's four timed entries as a two-by-two block of cards: icon, name, and a big button that
/// reads "Play Now!" / "Claim" or counts down. The caller places <paramref name="panel"/> and hands the
/// controller the screen's dialog layer before the screen wakes.
/// </summary>
public static class TimedEntriesPanel
{
    /// <summary>
    /// Space between neighbouring cards; each gives up half of it, 7, on its inner side, so the
    /// outer edges stay flush with the panel.
    /// </summary>
    public const float Gap = 14;

    public static TimeContoller Build(Node parent, out Node panel)
    {
        ArgumentNullException.ThrowIfNull(parent);
        panel = parent.AddChild("timedEntries");
        var controllerNode = panel.AddChild(nameof(TimeContoller));
        controllerNode.AddComponent<AudioManager>();
        controllerNode.AddComponent<ActivityController>();
        // The tap lambdas capture this variable rather than its present value, so they can be made
        // first and still reach the controller assigned after the cards. It is null until then.
        TimeContoller controller = null!;
        // Buttons call the controller, which is created below with every field in place.
        var hourly = Entry(panel, "hourlyEntry", "Hourly Spin", 0, 0, "hourlySpin", "timeIconHourly",
            (list, r, a) => EntryIcons.Wheel(list, r, a, 8, Theme.GoldDeep), () => controller.LoadHourlyGame());
        var bonus = Entry(panel, "bonusEntry", "Bonus Spin", 1, 0, "bonusSpin", "timeIconBonus",
            EntryIcons.Star, () => controller.LoadBonusGame());
        var huge = Entry(panel, "hugeEntry", "Huge Spin", 0, 1, "hugeSpin", "timeIconHuge",
            (list, r, a) => EntryIcons.Wheel(list, r, a, 14, Theme.FoxOrange), () => controller.LoadHugeGame());
        // Passes its own label name, because the default built from "claim" would be
        // "claimCountDownText".
        var daily = Entry(panel, "dailyEntry", "Daily Gift", 1, 1, "claim", "timeIconGift", EntryIcons.Gift,
            () => controller.GiveDailyClaim(), countDownName: "giftCountDownText");
        // The four tuples have the same type, so the compiler does not notice if one card's parts
        // are put into another entry's fields.
        controller = controllerNode.AddComponent<TimeContoller>(c =>
        {
            (c.hourlySpinButton, c.hourlySpinCountDownText, c.timeIconHourly) = hourly;
            (c.bonusSpinButton, c.bonusSpinCountDownText, c.timeIconBonus) = bonus;
            (c.hugeSpinButton, c.hugeSpinCountDownText, c.timeIconHuge) = huge;
            (c.claimButton, c.giftCountDownText, c.timeIconGift) = daily;
        });
        return controller;
    }

    private static (Button, Label, Node) Entry(Node panel, string name, string title, int column, int row, string field,
        string iconName, Action<DrawList, Rect, float> icon, Action onTap, string? countDownName = null)
    {
        var card = panel.AddChild(name);
        // Anchors give the card one quarter of the panel: column 1, row 0 spans 0.5 to 1 across
        // and 0 to 0.5 down.
        card.AnchorMin = new Vec2(column * 0.5f, row * 0.5f);
        card.AnchorMax = new Vec2(column * 0.5f + 0.5f, row * 0.5f + 0.5f);
        // Only inner edges move: column 0 ends 7 before the middle and column 1 starts 7 after it,
        // which adds up to the full Gap.
        card.OffsetMin = new Vec2(column == 0 ? 0 : Gap / 2, row == 0 ? 0 : Gap / 2);
        card.OffsetMax = new Vec2(column == 0 ? -Gap / 2 : 0, row == 0 ? -Gap / 2 : 0);
        card.AddComponent<ArtView>(v => { v.BlocksInput = true; v.Paint = (list, r, a) => CardArt.Draw(list, r, a); });

        card.AddChild("icon").PlaceAnchored(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, 10, 68, 68)
            .AddComponent<ArtView>(v => v.Paint = icon);
        card.AddChild("title").StretchTop(80, 26, 8, 8).AddComponent<Label>(l =>
        {
            l.Text = title;
            l.FontSize = Theme.FontSmall + 2;
            l.Color = Theme.Text;
        });

        // Node names grow from the field prefix: "hourlySpin" gives "hourlySpinButton" and
        // "hourlySpinCountDownText", matching the controller's field names.
        var buttonNode = card.AddChild(field + "Button").StretchBottom(12, Theme.TouchTarget, 14, 14);
        var button = buttonNode.AddComponent<Button>(b => { b.Style = ButtonStyle.Primary; b.CornerRadius = Theme.ButtonRadius; });
        button.OnClick.AddListener(onTap);
        var text = buttonNode.AddChild(countDownName ?? field + "CountDownText").Stretch(8, 0, 8, 0).AddComponent<Label>(l =>
        {
            l.Text = TimeContoller.NoTimeYetText;
            l.FontSize = Theme.FontMedium;
            l.Color = Theme.OnGold;
        });
        var clock = buttonNode.AddChild(iconName).PlaceAnchored(new Vec2(0, 0.5f), new Vec2(0, 0.5f), 12, 0, 26, 26);
        clock.AddComponent<ArtView>(v => v.Paint = EntryIcons.Clock);
        return (button, text, clock);
    }
}
