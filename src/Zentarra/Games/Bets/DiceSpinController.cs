using System.Collections;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;

namespace Zentarra.Games.Bets;

/// <summary>
/// The dice game: six dice, the faces 2, 3 and 6 on the left side and 1, 4 and 5 on the right. The
/// highlight runs along the dice and stops on a die of the side drawn.
/// </summary>
public sealed class DiceSpinController : BetSpinGame
{
    /// <summary>Die faces per side; the highlight takes face + 12 steps and stops on die (face mod 6).</summary>
    public static readonly int[] LeftValues = [6, 2, 3], RightValues = [1, 4, 5];

    public List<Sprite> onImage = new(), offImage = new();
    public Node allDices = null!;

    protected override Node Pieces => allDices;
    protected override int[] LeftSteps { get; } = LeftValues.Select(v => v + 12).ToArray();
    protected override int[] RightSteps { get; } = RightValues.Select(v => v + 12).ToArray();
    protected override string SpinStartText => "Zar Oyunu Spin Button Basıldı";
    protected override string RunningText => "Rolling...";
    protected override string LandedText(int position) =>
        $"Landed on {(position == 0 ? 6 : position)}: {(SideAt(position) == Bet.Left ? "2 · 3 · 6" : "1 · 4 · 5")} wins";

    /// <summary>Dice 1, 4 and 5 are the right side.</summary>
    public override Bet SideAt(int position) => position == 1 || position > 3 ? Bet.Right : Bet.Left;

    public override (int Steps, bool Won) DrawOutcome(Bet chosen)
    {
        var own = chosen == Bet.Left ? LeftValues : RightValues;
        var other = chosen == Bet.Left ? RightValues : LeftValues;
        var v = own[Random.Range(0, own.Length)];
        var won = probabilityController.IsWinningGame(v, betController.GetMultiplerKey, Wheels.ProbabilityController.PerCent);
        return ((won ? v : other[Random.Range(0, other.Length)]) + 12, won);
    }

    protected override int SetUp()
    {
        time.Restart();
        for (var k = 0; k < allDices.Children.Count; k++) SetLook(k, onImage[k]);
        var r = DrawSteps(betController.GetSelectedBet);
        Audio?.PlayAudio(AudioType.diceThrow);
        return r;
    }

    protected override IEnumerator Step(int k, float delay)
    {
        SetLook(k, offImage[k]);
        yield return Wait.Seconds(delay);
        SetLook(k, onImage[k]);
    }

    protected override void Land(int k)
    {
        SetLook(k, offImage[k]);
        Audio?.PlayAudio(AudioType.diceResult);
    }
}
