/*
 * Lays out the dice table: AddGame creates the dice, gives the DiceSpinController their parent
 * node, and fills its two sprite lists in the same order. The controller then addresses a die, its
 * resting sprite and its lit sprite by one shared index. Faces and sides come from the
 * controller's own value arrays, so the picture and the draw agree.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Account;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.Bets;

/// <summary>The dice game: bet on 2 · 3 · 6 or on 1 · 4 · 5.</summary>
public sealed class DiceScreen : BetScreen
{
    public const string ScreenName = "Dice";
    private const float DieSize = 66;

    public override string Name => ScreenName;
    protected override string Title => "Dice";
    protected override string Hint => "Pick a side of three faces, set a stake, spin";
    protected override string LeftCaption => "2 · 3 · 6";
    protected override string RightCaption => "1 · 4 · 5";

    protected override BetSpinGame AddGame(Node game, Node table)
    {
        var dice = table.AddChild("allDices").Stretch(0, 40, 0, 40);
        var controller = game.AddComponent<DiceSpinController>(c => c.allDices = dice);
        SignInLook.Text(table, "leftSideText", LeftCaption, Theme.FontMedium, BetArt.LeftColor).Node.Place(20, 14, 230, 34);
        SignInLook.Text(table, "rightSideText", RightCaption, Theme.FontMedium, BetArt.RightColor).Node
            .PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -20, 14, 230, 34);
        // Die k stops the highlight after (face + 12) steps, so it shows face k (6 for die 0).
        for (var k = 0; k < 6; k++)
        {
            var face = k == 0 ? 6 : k;
            var left = DiceSpinController.LeftValues.Contains(face);
            var colour = left ? BetArt.LeftColor : BetArt.RightColor;
            // Sorting a copy gives the position within the side: face 6 is first in LeftValues but
            // gets slot 2, after 2 and 3.
            var slot = Array.IndexOf((left ? DiceSpinController.LeftValues : DiceSpinController.RightValues).Order().ToArray(), face);
            var die = dice.AddChild($"dice[{k}]");
            // Each side forms a triangle around its quarter line: slots 0, 1 and 2 sit at x -76, 0
            // and 76, with the middle die raised.
            die.PlaceAnchored(new Vec2(left ? 0.25f : 0.75f, 0.5f), new Vec2(0.5f, 0.5f), (slot - 1) * (DieSize + 10), slot == 1 ? -28 : 22, DieSize, DieSize);
            var rest = BetArt.Die(face, colour, lit: false);
            var lit = BetArt.Die(face, colour, lit: true);
            die.AddComponent<Picture>(p => p.Sprite = rest);
            // Here onImage holds the resting look and offImage the lit one, as
            // DiceSpinController's Step and Land expect.
            controller.onImage.Add(rest);
            controller.offImage.Add(lit);
        }
        return controller;
    }
}
