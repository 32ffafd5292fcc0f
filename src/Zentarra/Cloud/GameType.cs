namespace Zentarra.Cloud;

/// <summary>Which timed game an operation touches: its counters, play times and ad counts.</summary>
public enum GameType
{
    Houlry = 0,
    Bonus = 1,
    Reward = 2,
    Huge = 3,
}
