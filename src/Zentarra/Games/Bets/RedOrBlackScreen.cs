/*
 * Builds the card table: AddGame creates the spin controller, adds the red and black cards under
 * the node it runs over, and places a caption below each. Piece registers a card's node and its
 * two looks together, which keeps the controller's sprite lists aligned with the node's children.
 * The order of the Piece calls decides which card stands for which side.
 */
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.Bets;

/// <summary>Red or black: bet on the colour of the card the highlight stops on.</summary>
public sealed class RedOrBlackScreen : BetScreen
{
    public const string ScreenName = "RedOrBlack";

    public override string Name => ScreenName;
    protected override string Title => "Red or Black";
    protected override string Hint => "Pick a colour, set a stake, spin";
    protected override string LeftCaption => "Red";
    protected override Color LeftColor => new(240, 92, 104);
    protected override Color RightColor => new(196, 192, 216);
    protected override string RightCaption => "Black";

    protected override BetSpinGame AddGame(Node game, Node table)
    {
        var cards = table.AddChild("cards").Stretch(0, 16, 0, 50);
        var controller = game.AddComponent<RedOrBlackSpin>(c => c.cards = cards);
        // Red must be child 0, since an even step count ends there and counts as the left side;
        // black, child 1, takes the odd counts.
        Piece(cards, "card[0]", 0.3f, red: true, controller);
        Piece(cards, "card[1]", 0.7f, red: false, controller);
        SignInLook.Text(table, "leftSideText", LeftCaption, Theme.FontMedium, LeftColor).Node
            .PlaceAnchored(new Vec2(0.3f, 1), new Vec2(0.5f, 1), 0, -12, 200, 34);
        SignInLook.Text(table, "rightSideText", RightCaption, Theme.FontMedium, RightColor).Node
            .PlaceAnchored(new Vec2(0.7f, 1), new Vec2(0.5f, 1), 0, -12, 200, 34);
        return controller;
    }

    // The cards share one lit and one resting look in spirit; each keeps its colour.
    private static void Piece(Node parent, string name, float x, bool red, RedOrBlackSpin controller)
    {
        var rest = BetArt.Card(red, lit: false);
        var card = parent.AddChild(name).PlaceAnchored(new Vec2(x, 0.5f), new Vec2(0.5f, 0.5f), 0, 0, 150, 214);
        card.AddComponent<Picture>(p => p.Sprite = rest);
        // The lit look goes only into the list, while the resting one is also the card's starting
        // picture.
        controller.onImage.Add(BetArt.Card(red, lit: true));
        controller.offImage.Add(rest);
    }
}
