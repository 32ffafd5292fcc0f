/*
 * Gathers the string names that callers hand to an audio output's Play to choose a clip. The names
 * travel as plain strings, and the recording output accepts any non-null one without checking it
 * against this list.
 */
namespace Zentarra.Engine.Audio;

/// <summary>The clip names every audio output knows how to play.</summary>
public static class Clips
{
    public const string Spin = "spin";
    public const string Number = "number";
    public const string LevelOneFox = "levelOneFox";
    public const string LevelTwoFox = "levelTwoFox";
    public const string Jackpot = "jackpot";
    public const string DiceThrow = "diceThrow";
    public const string DiceResult = "diceResult";
    public const string Toss = "toss";
    public const string TossLanding = "tossLanding";
    public const string Positive = "positive";
    public const string Negative = "negative";
    public const string Claim = "claim";
    public const string Cashout = "cashout";
    public const string Click = "click";
    public const string Card = "card";
    public const string ClickBack = "clickBack";
    /// <summary>Played for anything without a clip of its own.</summary>
    public const string Default = "default";

    /// <summary>
    /// Written out by hand, so a new constant has to be added here too or code that walks this list
    /// will miss it.
    /// </summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Spin, Number, LevelOneFox, LevelTwoFox, Jackpot, DiceThrow, DiceResult, Toss, TossLanding,
        Positive, Negative, Claim, Cashout, Click, Card, ClickBack, Default,
    };
}
