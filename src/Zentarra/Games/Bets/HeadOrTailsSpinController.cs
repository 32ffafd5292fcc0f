/*
 * Supplies the two-coin version of the shared spin: step counts whose parity picks the coin, and
 * the looks and sounds of each phase. SetUp fixes the outcome before the first Step, and Land
 * relights the coin that the last Step put back to rest.
 */
using System.Collections;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;

namespace Zentarra.Games.Bets;

/// <summary>Heads or tails: two coin faces, the fox on the left and the cent on the right.</summary>
public sealed class HeadOrTailsSpinController : BetSpinGame
{
    public List<Sprite> onImage = new(), offImage = new();
    public Node coins = null!;

    protected override Node Pieces => coins;
    /// <summary>
    /// With two coins the landing is steps mod 2, so these must stay even and RightSteps odd: 36
    /// lands on coin 0, 37 on coin 1.
    /// </summary>
    protected override int[] LeftSteps { get; } = [24, 30, 36, 40];
    protected override int[] RightSteps { get; } = [25, 31, 37, 41];
    protected override string SpinStartText => "YazıTura Button Basıldı";
    /// <summary>
    /// Makes the base class raise OnSpinFinished before SetBetResult and IsWinning.
    /// </summary>
    protected override bool FinishesBeforeJudging => true;
    protected override string RunningText => "Tossing...";
    protected override string LandedText(int position) => position == 0 ? "Fox it is!" : "Cent it is!";

    protected override int SetUp()
    {
        time.Restart();
        var r = DrawSteps(betController.GetSelectedBet);
        for (var k = 0; k < coins.Children.Count; k++) SetLook(k, offImage[k]);
        Audio?.PlayAudio(AudioType.toss);
        return r;
    }

    protected override IEnumerator Step(int k, float delay)
    {
        SetLook(k, onImage[k]);
        yield return Wait.Seconds(delay);
        SetLook(k, offImage[k]);
    }

    protected override void Land(int k)
    {
        SetLook(k, onImage[k]);
        Audio?.PlayAudio(AudioType.tossLanding);
    }
}
