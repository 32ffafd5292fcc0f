namespace Zentarra.Cloud.Ledger;

/// <summary>The daily reward's bounds, shared by the game that pays it and the server that checks it.</summary>
public static class DailyReward
{
    public const int MinPoints = 50;

    /// <summary>Exclusive: the daily amount is at most 499.</summary>
    public const int MaxPoints = 500;

    /// <summary>The wait between two claims.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromHours(24);
}
