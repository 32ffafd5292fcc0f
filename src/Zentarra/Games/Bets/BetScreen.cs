/*
 * Lays out a bet game's screen and wires its parts together, all in one pass through Build. A
 * derived game supplies the texts, colours and table pieces through the abstract and virtual
 * members. Its controller and the bet panel share one node, where the panel looks up its helper
 * components, while buttons, fields and labels are handed over by assignment. After that, taps go
 * straight to the panel (sides) or the controller (spin).
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Games.Wheels;
using Zentarra.Rewards;
using Zentarra.Rewards.Ads;
using Zentarra.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.Bets;

/// <summary>
/// The layout every bet game shares: the way back and the balance on top, the game's table, and the
/// bet panel below it (the two sides, the stake as a field and a slider, what it would pay, spin).
/// </summary>
public abstract class BetScreen : IScreen
{
    /// <summary>
    /// The bet panel's position is derived from these: 190 + 290 + a gap of 16 puts its top at 496,
    /// so a change here moves the panel too.
    /// </summary>
    public const float TableTop = 190, TableHeight = 290;

    public abstract string Name { get; }
    protected abstract string Title { get; }
    protected abstract string Hint { get; }
    protected abstract string LeftCaption { get; }
    protected abstract string RightCaption { get; }

    /// <summary>The colours that mark each side on the table and on the side buttons.</summary>
    protected virtual Color LeftColor => BetArt.LeftColor;
    protected virtual Color RightColor => BetArt.RightColor;

    /// <summary>Builds the game's pieces on <paramref name="table"/> and its controller on <paramref name="game"/>.</summary>
    protected abstract BetSpinGame AddGame(Node game, Node table);

    /// <summary>Something of the game's own inside a side button (a coin face), if any.</summary>
    protected virtual void DecorateSide(Node sideButton, Bet side, BetSpinGame game) { }

    /// <summary>Extra work when a side is chosen (marking a coin face).</summary>
    protected virtual Action? OnSide(Bet side, BetSpinGame game) => null;

    /// <summary>
    /// The order matters: AddGame must come before the side buttons and the spin button, which need
    /// its controller, and the panel must exist before its select methods can be bound.
    /// </summary>
    public void Build(Node root, App app)
    {
        SignInLook.Sky(root);
        // The panel's Awake searches its own node for the audio, the odds, the activities and the
        // spin, so these belong on this node and go on before the panel does.
        var game = root.AddChild("game");
        game.Tag = AdManager.SpinControllerTag;
        game.AddComponent<ActivityController>();
        game.AddComponent<AudioManager>();
        game.AddComponent<ProbabilityController>();

        // The panel hides this button whenever the bet is not fresh, so the player cannot leave
        // this way between the charge and the claim or loss.
        var back = SignInLook.QuietButton(root, "backButton", "Back", () => app.LoadScreen(LoginUIController.MainSceneName));
        back.Node.Place(24, 24, 132, SignInLook.ButtonHeight);
        var points = SignInLook.Text(root, "userPointsText", "0 PTS", Theme.FontMedium, Theme.Gold, TextAlign.Right);
        // The left margin of 180 keeps the balance clear of the back button, which ends at 24 +
        // 132 = 156.
        points.Node.StretchTop(24, SignInLook.ButtonHeight, 180, 28);

        SignInLook.Text(root, "title", Title, Theme.FontLarge, Theme.Gold).Node.StretchTop(102, 52);
        // Starts out as the game's hint and is passed to the controller further down as its result
        // label, so one line of text serves both.
        var hint = SignInLook.Text(root, "resultText", Hint, Theme.FontSmall + 2, Theme.GoldSoft);
        hint.Node.StretchTop(150, 32, 24, 24);

        var tableCard = SignInLook.Card(root, "table");
        tableCard.StretchTop(TableTop, TableHeight, 20, 20);
        var controller = AddGame(game, tableCard);

        var panel = game.AddComponent<BetPanelController>();
        var card = SignInLook.Card(root, "betPanel");
        card.StretchTop(TableTop + TableHeight + 16, 430, 20, 20);

        // Both buttons share these two sprites. The panel shows a choice by setting both pictures
        // to the plain one and then the chosen side's to the other.
        var chosen = BetArt.SideButton(chosen: true);
        var plain = BetArt.SideButton(chosen: false);
        // OnSide is asked once, here, and the action it returns runs at each tap. It is asked
        // before DecorateSide has run, so an override should look up its decorations inside that
        // action, not while creating it.
        var left = SideButton(card, nameof(BetPanelController.SeletLeft), "leftBetButton", LeftCaption, LeftColor, plain,
            Both(panel.SeletLeft, OnSide(Bet.Left, controller)), out var leftPicture);
        left.Node.Place(20, 20, 226, 84);
        var right = SideButton(card, nameof(BetPanelController.SelectRight), "rightBetButton", RightCaption, RightColor, plain,
            Both(panel.SelectRight, OnSide(Bet.Right, controller)), out var rightPicture);
        // Anchored by its top right corner, 20 in from the card's right edge, to mirror the left
        // button at any card width.
        right.Node.PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -20, 20, 226, 84);
        DecorateSide(left.Node, Bet.Left, controller);
        DecorateSide(right.Node, Bet.Right, controller);

        var betText = SignInLook.Text(card, "betText", "Points: 0", Theme.FontSmall, Theme.TextDim, TextAlign.Left);
        betText.Node.Place(24, 114, 220, 30);
        SignInLook.Text(card, "toWinCaption", "Pays", Theme.FontSmall, Theme.TextDim, TextAlign.Left).Node
            .PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -20, 114, 226, 30);
        var stake = SignInLook.Field(card, "betInputField", "Stake", ContentType.IntegerNumber, 6);
        stake.Node.Place(20, 146, 226, SignInLook.FieldHeight);
        var toWin = SignInLook.Field(card, "toWinInputForLabel", "To Win", ContentType.Standard, 16);
        // The player cannot type here; the panel writes the payout itself in CalculateToWin.
        toWin.ReadOnly = true;
        toWin.Node.PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -20, 146, 226, SignInLook.FieldHeight);
        // The maximum is not set here because it depends on the balance: the panel's ResetGame
        // sets it to the points held, at most 50,000, so 12,000 points give a slider up to 12,000.
        var slider = card.AddChild("betSlider").AddComponent<Slider>(s => { s.WholeNumbers = true; s.MinValue = 0; });
        slider.Node.StretchTop(230, 48, 28, 28);

        var spin = SignInLook.GoldButton(card, nameof(BetSpinGame.Spin), "SPIN", controller.Spin);
        spin.Node.StretchTop(300, 96, 20, 20);
        // Relies on GoldButton naming its text child "label"; under another name the lookup would
        // give null and Build would throw.
        spin.Node.Find("label")!.GetComponent<Label>()!.FontSize = Theme.FontLarge;

        // The panel's Start and Update use these without null checks, so each must be set before
        // the panel first runs. The spin controller is not among them, as the panel's Awake finds
        // it on the node.
        panel.backButton = back.Node;
        panel.betInputField = stake;
        panel.betSlider = slider;
        panel.leftButton = left;
        panel.rightButton = right;
        panel.toWinInputForLabel = toWin;
        panel.leftBetButton = leftPicture;
        panel.rightBetButton = rightPicture;
        panel.selectedButtonSprite = chosen;
        panel.defaultButtonSprite = plain;
        panel.userPointsText = points;
        panel.betText = betText;
        controller.spinButton = spin;
        controller.resultText = hint;
        // The same node the panel holds, so both classes have a hand on the one back button.
        controller.backButton = back.Node;

        // The panel shows losses, refusals and the claim or continue choice through PopUp.instance
        // and skips the call when there is none, so without this a win would have no claim button.
        PopUp.AddTo(root);
        ClaimAnimationLayout.Build(root, loadsMainScene: false);
    }

    /// <summary>
    /// The panel's step runs first, so the side is already recorded when the game's own step
    /// follows.
    /// </summary>
    private static Action Both(Action first, Action? then) => then == null ? first : () => { first(); then(); };

    /// <summary>
    /// The button itself is plain and its look comes from a child picture, handed back through the
    /// out parameter so the panel can swap the sprite later.
    /// </summary>
    private static Button SideButton(Node parent, string name, string pictureName, string caption, Color side, Sprite look,
        Action onClick, out Picture picture)
    {
        var node = parent.AddChild(name);
        var button = node.AddComponent<Button>(b => b.Style = ButtonStyle.Plain);
        button.OnClick.AddListener(onClick);
        picture = node.AddChild(pictureName).Stretch().AddComponent<Picture>(p => p.Sprite = look);
        // The swatch spans 18 to 34 from the left edge, and the caption starts at 36 to stay clear
        // of it.
        node.AddChild("swatch").PlaceAnchored(new Vec2(0, 0.5f), new Vec2(0, 0.5f), 18, 0, 16, 16)
            .AddComponent<Picture>(p => p.Sprite = Sprite.Circle(side));
        SignInLook.Text(node, "label", caption, Theme.FontMedium, Theme.Text).Node.Stretch(36, 0, 8, 0);
        return button;
    }
}
