using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Timing;
using Zentarra.Platform.Settings;

namespace Zentarra.Games.Wheels;

/// <summary>
/// The one odds draw of every game, against the operators' settings, and the weighted choice of the
/// level-three prize. Settings are read at every call, so a change applies at the next spin. A setting
/// that cannot be used is logged and counts as a chance of 0; it never leaves a wheel spinning.
/// </summary>
public sealed class ProbabilityController : Component
{
    /// <summary>Draws out of 100 (a per-cent chance) or 1000 (per mille).</summary>
    public const int PerCent = 100, PerMille = 1000;

    /// <summary>The level-three weights add up to at least this; entries beyond it are never drawn.</summary>
    public const int LevelThreeSlots = 100;

    public static readonly string[] HourlyLevelThreeKeys = ["hourly3Step1", "hourly3Step2", "hourly3Step3"];
    public static readonly string[] HugeLevelThreeKeys = ["huge3Step1", "huge3Step2", "huge3Step3"];

    /// <summary>The random source of the draws; the app's own when not set.</summary>
    public IRandom? random;

    private IRandom Random => random ?? App.Random;

    private ILog Log => Node?.App?.Log ?? NullLog.Instance;

    /// <summary>
    /// Wins with the chance given by the setting under <paramref name="probabilityKey"/> out of
    /// <paramref name="count"/>. A negative <paramref name="winningIndex"/> (nothing left to win) never wins
    /// and draws nothing.
    /// </summary>
    public bool IsWinningGame(int winningIndex, string probabilityKey, int count) =>
        Draw(winningIndex, probabilityKey, count) == OddsOutcome.Won;

    /// <summary>The same draw, telling a loss apart from a setting that cannot be used.</summary>
    public OddsOutcome Draw(int winningIndex, string probabilityKey, int count)
    {
        if (winningIndex < 0) return OddsOutcome.Lost;
        if (count <= 0)
        {
            Log.Error($"Odds draw for '{probabilityKey}' asked for {count} outcomes; counted as a chance of 0.");
            return OddsOutcome.Unusable;
        }
        var r = Random.Range(0, count);
        if (!TryReadChance(probabilityKey, out var chance, out var problem))
        {
            Log.Error($"Odds setting unusable: {problem} Counted as a chance of 0.");
            return OddsOutcome.Unusable;
        }
        // Entry r of the list of count entries wins when r < chance: a fraction counts as the next whole number.
        return r < chance ? OddsOutcome.Won : OddsOutcome.Lost;
    }

    /// <summary>Whether a draw under <paramref name="probabilityKey"/> can be made now (the bet games ask before charging).</summary>
    public bool CanDraw(string probabilityKey)
    {
        if (TryReadChance(probabilityKey, out _, out var problem)) return true;
        Log.Error($"Odds setting unusable: {problem}");
        return false;
    }

    /// <summary>0, 1 or 2 (the small, middle or large level-three number) by the hourly wheel's weights.</summary>
    public int LevelThereResult() => WeightedLevelThree(HourlyLevelThreeKeys);

    /// <summary>The same by the huge wheel's weights.</summary>
    public int HugeLevelThereResult() => WeightedLevelThree(HugeLevelThreeKeys);

    /// <summary>
    /// A list of a zeros, b ones and c twos drawn at a uniform index below 100. Weights adding up to less
    /// than 100 draw over their sum instead of past the list's end; a weight that cannot be used counts
    /// as 0; with no weight left the smallest prize is the answer.
    /// </summary>
    private int WeightedLevelThree(string[] keys)
    {
        Span<int> weights = stackalloc int[3];
        var sum = 0L;
        for (var k = 0; k < 3; k++)
        {
            if (!TryReadWeight(keys[k], out weights[k], out var problem))
            {
                Log.Error($"Level-three weight unusable: {problem} Counted as 0.");
                weights[k] = 0;
            }
            sum += weights[k];
        }
        if (sum <= 0)
        {
            Log.Error($"Level-three weights {string.Join(", ", keys)} leave nothing to draw; the smallest prize is taken.");
            return 0;
        }
        var slots = LevelThreeSlots;
        if (sum < LevelThreeSlots)
        {
            Log.Warn($"Level-three weights {string.Join(", ", keys)} add up to {sum}, below {LevelThreeSlots}; drawing over their sum.");
            slots = (int)sum;
        }
        var r = Random.Range(0, slots);
        if (r < weights[0]) return 0;
        if (r < weights[0] + (long)weights[1]) return 1;
        return 2;
    }

    private bool TryReadChance(string key, out decimal chance, out string problem)
    {
        chance = 0;
        if (!TryReadText(key, out var text, out problem)) return false;
        if (SettingValues.TryChance(text, out chance)) return true;
        problem = $"'{key}' holds \"{text}\", which is not a number.";
        return false;
    }

    private bool TryReadWeight(string key, out int weight, out string problem)
    {
        weight = 0;
        if (!TryReadText(key, out var text, out problem)) return false;
        if (!SettingValues.TryWholeNumber(text, out weight))
        {
            problem = $"'{key}' holds \"{text}\", which is not a whole number.";
            return false;
        }
        if (weight < 0)
        {
            problem = $"'{key}' holds {weight}, a negative weight.";
            weight = 0;
            return false;
        }
        return true;
    }

    private static bool TryReadText(string key, out string text, out string problem)
    {
        problem = "";
        try
        {
            text = SettingController.GetText(key).Trim();
            return true;
        }
        catch (SettingControllerException e)
        {
            text = "";
            problem = e.Message;
            return false;
        }
    }
}
