/*
 * Builds the coin table and the face icons on the two side buttons. AddGame creates the spin
 * controller and an empty CoinSpriteChanger on the same game node; DecorateSide later fills one
 * half of that changer per side, and OnSide returns the method that marks the chosen face. AddGame
 * therefore has to come first, and both sides must be decorated before a returned method runs.
 */
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.Bets;

/// <summary>Heads or tails: bet on the fox face or the cent face of the coin.</summary>
public sealed class HeadsOrTailsScreen : BetScreen
{
    public const string ScreenName = "HeadsOrTails";

    public override string Name => ScreenName;
    protected override string Title => "Heads or Tails";
    protected override string Hint => "Fox or cent? Set a stake and toss";
    protected override string LeftCaption => "Fox";
    protected override Color LeftColor => Theme.FoxOrange;
    protected override Color RightColor => new(196, 202, 222);
    protected override string RightCaption => "Cent";

    protected override BetSpinGame AddGame(Node game, Node table)
    {
        var coins = table.AddChild("coins").Stretch(0, 20, 0, 50);
        var controller = game.AddComponent<HeadOrTailsSpinController>(c => c.coins = coins);
        // The fox has to be added first: child 0 is the landing position that counts as the left
        // side.
        Piece(coins, "coin[0]", 0.28f, BetArt.FoxCoin(false), BetArt.FoxCoin(true), controller);
        Piece(coins, "coin[1]", 0.72f, BetArt.CentCoin(false), BetArt.CentCoin(true), controller);
        SignInLook.Text(table, "leftSideText", LeftCaption, Theme.FontMedium, LeftColor).Node
            .PlaceAnchored(new Vec2(0.28f, 1), new Vec2(0.5f, 1), 0, -12, 200, 34);
        SignInLook.Text(table, "rightSideText", RightCaption, Theme.FontMedium, RightColor).Node
            .PlaceAnchored(new Vec2(0.72f, 1), new Vec2(0.5f, 1), 0, -12, 200, 34);
        game.AddComponent<CoinSpriteChanger>();
        return controller;
    }

    private static void Piece(Node parent, string name, float x, Sprite rest, Sprite lit, HeadOrTailsSpinController controller)
    {
        var coin = parent.AddChild(name).PlaceAnchored(new Vec2(x, 0.5f), new Vec2(0.5f, 0.5f), 0, 0, 170, 170);
        coin.AddComponent<Picture>(p => p.Sprite = rest);
        // Appended in step with the child nodes, so index k means the same coin in both lists and
        // in the node. Unlike the dice game, onImage is the lit look here.
        controller.onImage.Add(lit);
        controller.offImage.Add(rest);
    }

    protected override void DecorateSide(Node sideButton, Bet side, BetSpinGame game)
    {
        // Found through the game node, where AddGame put it; without it the assignments below
        // would fail on null.
        var changer = game.GetComponent<CoinSpriteChanger>()!;
        var icon = sideButton.AddChild(side == Bet.Left ? "foxImage" : "centImage")
            .PlaceAnchored(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -12, 0, 56, 56);
        var picture = icon.AddComponent<Picture>(p => p.Sprite = side == Bet.Left ? BetArt.FoxCoin(false) : BetArt.CentCoin(false));
        if (side == Bet.Left)
        {
            changer.foxImage = picture;
            changer.unselectedFoxImage = BetArt.FoxCoin(false);
            changer.selectedFoxImage = BetArt.FoxCoin(true);
        }
        else
        {
            changer.centImage = picture;
            changer.unselectedCentImage = BetArt.CentCoin(false);
            changer.selectedCentImage = BetArt.CentCoin(true);
        }
    }

    /// <summary>
    /// Both methods first reset the two icons to their plain look, so choosing one side also
    /// unmarks the other, and each needs foxImage and centImage set.
    /// </summary>
    protected override Action? OnSide(Bet side, BetSpinGame game)
    {
        var changer = game.GetComponent<CoinSpriteChanger>()!;
        return side == Bet.Left ? changer.SelectFox : changer.SelectCent;
    }
}
