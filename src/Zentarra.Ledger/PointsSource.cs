namespace Zentarra.Cloud.Ledger;

/// <summary>Where a movement of points comes from; stored in the ledger by its <see cref="PointsSources.StoredName"/>.</summary>
public enum PointsSource
{
    Daily,
    HourlyWheel,
    HugeWheel,
    BonusWheel,
    BetStake,
    BetWin,
    Achievement,
    OfferWall,
    Survey,
    CashOut,
    CashOutRefund,
    Operator,
    Opening,
}

public static class PointsSources
{
    private static readonly string[] Names =
    [
        "daily", "hourlyWheel", "hugeWheel", "bonusWheel", "betStake", "betWin", "achievement",
        "offerWall", "survey", "cashOut", "cashOutRefund", "operator", "opening",
    ];

    /// <summary>The name kept in a ledger entry's <c>source</c> field.</summary>
    public static string StoredName(this PointsSource source) => Names[(int)source];

    public static bool TryParse(string? stored, out PointsSource source)
    {
        var index = Array.IndexOf(Names, stored);
        source = index < 0 ? default : (PointsSource)index;
        return index >= 0;
    }
}
