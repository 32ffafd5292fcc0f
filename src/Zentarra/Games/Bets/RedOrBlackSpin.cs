/*
 * Runs the highlight over two cards, with a card sound during each step. SetUp dims both cards and
 * draws the outcome, Step lights one card for the current delay, and Land lights the final card
 * again.
 */
using System.Collections;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;

namespace Zentarra.Games.Bets;

/// <summary>Red or black: two cards, red on the left and black on the right, sharing one lit and one unlit look.</summary>
public sealed class RedOrBlackSpin : BetSpinGame
{
    public List<Sprite> onImage = new(), offImage = new();
    public Node cards = null!;

    protected override Node Pieces => cards;
    /// <summary>
    /// Even counts end on card 0 and odd ones on card 1: 30 mod 2 = 0 is red, 31 mod 2 = 1 is
    /// black.
    /// </summary>
    protected override int[] LeftSteps { get; } = [24, 30, 36, 40];
    protected override int[] RightSteps { get; } = [25, 31, 37, 41];
    protected override string SpinStartText => "Kırmızı/Siyah Button Basıldı";
    protected override string RunningText => "Shuffling...";
    protected override string LandedText(int position) => position == 0 ? "Red it is!" : "Black it is!";

    protected override int SetUp()
    {
        for (var k = 0; k < cards.Children.Count; k++) SetLook(k, offImage[k]);
        var r = DrawSteps(betController.GetSelectedBet);
        time.Restart();
        return r;
    }

    protected override IEnumerator Step(int k, float delay)
    {
        SetLook(k, onImage[k]);
        Audio?.PlayAudio(AudioType.card);
        yield return Wait.Seconds(delay);
        SetLook(k, offImage[k]);
        // Cuts the sound off with the step, so the next card starts its own and the landing is
        // silent.
        Audio?.Stop();
    }

    protected override void Land(int k) => SetLook(k, onImage[k]);
}
