/*
 * Animates a spin of the hourly or huge wheel as a coroutine. RunLevel asks the result controller
 * for a step count, lights the ring's circles one after another, reports the circle it stops on
 * and, after a fox, runs itself on a further ring. SpinStarted begins it with level one; the
 * innermost run ends the spin by clearing RunningLevel and raising OnSpinFinished, which lets
 * SpinFinished free the button.
 */
using System.Collections;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;

namespace Zentarra.Games.WheelScreens;

public sealed partial class SpinController
{
    private static readonly WaitSeconds LapStep = new(LapStepSeconds);
    private static readonly WaitSeconds FoxPause = new(FoxPauseSeconds);
    // The slowing steps' wait, given each step's length: a run allocates nothing per step.
    private readonly WaitSeconds _step = new(0);

    /// <summary>The ring a level runs on, with its lit and unlit look.</summary>
    private (Node Ring, Sprite On, Sprite Off) RingOf(LevelType level) => level switch
    {
        LevelType.Two => (levelTwoGrid, levelTwoOnImage, levelTwoOffImage),
        LevelType.Three => (levelThreeGrid, levelThreeOnImage, levelThreeOffImage),
        _ => (levelOneGrid, levelOneOnImage, levelOneOffImage),
    };

    /// <summary>Which level is running now (for the screen's look); null between spins.</summary>
    public LevelType? RunningLevel { get; private set; }

    // One level's run: a fast lap, then the light steps R times, slowing as the run goes on, and stops on
    // circle R mod n, which stays lit and becomes a result of the level.
    private IEnumerator RunLevel(LevelType level)
    {
        RunningLevel = level;
        var (ring, on, off) = RingOf(level);
        var n = ring.Children.Count;
        var d0 = waitTime * (level switch { LevelType.Two => 2, LevelType.Three => 3, _ => 1 });
        var steps = level switch
        {
            LevelType.Two => resultController.GetLevelTwoResult(gameType),
            LevelType.Three => resultController.GetLevelThreeResult(gameType),
            _ => resultController.GetLevelOneResult(AdIndex, gameType),
        };
        if (level == LevelType.One) App.Log.Info("Result =" + steps);
        // Must come before any % n. OnSpinFinished still has to be raised, or IsSpinning would
        // stay true and no further spin could start.
        if (n == 0)
        {
            App.Log.Error($"Ring '{ring.Name}' has no circles; the spin ends.");
            RunningLevel = null;
            OnSpinFinished.Invoke();
            yield break;
        }

        for (var k = 0; k < n; k++)
        {
            var circle = ring.GetChild(k);
            var picture = circle.GetComponent<Picture>();
            // A circle still lit from an earlier result is left lit and silent, but takes the same
            // wait, so the lap keeps an even pace.
            var wasLit = picture != null && ReferenceEquals(picture.Sprite, on);
            if (!wasLit)
            {
                SetLit(circle, on);
                SoundOf(circle)?.PlayAudio(AudioType.spin);
            }
            yield return LapStep;
            if (!wasLit)
            {
                SetLit(circle, off);
                SoundOf(circle)?.Stop();
            }
        }

        var started = App.Clock.Time;
        var d = d0;
        var i = 0;
        for (var moves = 0; moves < steps; moves++, i++)
        {
            var circle = ring.GetChild(i % n);
            SetLit(circle, on);
            SoundOf(circle)?.PlayAudio(AudioType.spin);
            // A circle that is already a result keeps its light and costs no time, yet still uses
            // up a step, so the landing place does not shift.
            if (resultController.IsSelected(i % n, level)) continue;
            yield return _step.Set(d);
            SetLit(circle, off);
            SoundOf(circle)?.Stop();
            var elapsedMs = (float)((App.Clock.Time - started) * 1000);
            // The wait grows faster the longer the run lasts: with d0 = 0.05 and 50 steps, a step
            // at 1500 ms adds 0.05 / 50 * 2 = 0.002 s.
            d += d0 / steps * elapsedMs / 750f;
        }

        // The loop ends one circle short of the stop: 50 steps on 24 circles last light circle 1,
        // and 50 % 24 = 2 is lit here.
        var landed = steps % n;
        var stop = ring.GetChild(landed);
        SetLit(stop, on);
        resultController.SetResult(landed, level);
        var fox = resultController.IsFoxSelected(landed, level);
        switch (level)
        {
            case LevelType.One when fox:
                yield return FoxPause;
                // This run waits for the nested one, which raises OnSpinFinished itself; raising
                // it here too would finish the spin twice.
                yield return RunLevel(gameType == GameType.Huge ? LevelType.Three : LevelType.Two);
                break;
            case LevelType.Two when fox:
                yield return FoxPause;
                yield return RunLevel(LevelType.Three);
                break;
            case LevelType.Three:
                if (fox) yield return FoxPause;
                else SoundOf(stop)?.PlayAudio(AudioType.levelTwoFox);
                RunningLevel = null;
                // Comes before OnAutoClaim, so IsSpinning is already false when the automatic
                // claim begins.
                OnSpinFinished.Invoke();
                OnAutoClaim.Invoke();
                break;
            default:
                SoundOf(stop)?.PlayAudio(AudioType.number);
                RunningLevel = null;
                OnSpinFinished.Invoke();
                break;
        }
    }

    private static void SetLit(Node circle, Sprite look)
    {
        // CellTint compares the sprite by reference on each Update, so this swap also changes the
        // label's colour.
        if (circle.GetComponent<Picture>() is { } picture) picture.Sprite = look;
    }

    private static AudioManager? SoundOf(Node circle) => circle.GetComponent<AudioManager>();
}
