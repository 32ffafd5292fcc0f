using System.Globalization;

namespace Zentarra.Cloud.Ledger;

/// <summary>What one row of the points history says: where the points came from, the signed amount, the local date.</summary>
public sealed record LedgerRow(string Source, string Amount, bool Gain, string Date, string Balance)
{
    public static LedgerRow From(LedgerEntry entry, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var date = entry.Time is { } at
            ? TimeZoneInfo.ConvertTime(at, zone).DateTime.ToString("g", CultureInfo.CurrentCulture)
            : "?";
        var amount = entry.Amount > 0 ? "+" + Points(entry.Amount) : entry.Amount < 0 ? "−" + Points(-entry.Amount) : "0";
        return new LedgerRow(Words(entry.Source), amount + " PTS", entry.Amount >= 0, date, "Balance " + Points(entry.BalanceAfter));
    }

    /// <summary>A source in the player's words.</summary>
    public static string Words(PointsSource? source) => source switch
    {
        PointsSource.Daily => "Daily reward",
        PointsSource.HourlyWheel => "Hourly wheel",
        PointsSource.HugeWheel => "Huge wheel",
        PointsSource.BonusWheel => "Bonus wheel",
        PointsSource.BetStake => "Bet placed",
        PointsSource.BetWin => "Bet won",
        PointsSource.Achievement => "Achievement reward",
        PointsSource.OfferWall => "Offer wall task",
        PointsSource.Survey => "Survey",
        PointsSource.CashOut => "Cash-out",
        PointsSource.CashOutRefund => "Cash-out returned",
        PointsSource.Operator => "Adjustment by support",
        PointsSource.Opening => "Starting balance",
        _ => "Other",
    };

    // Grouped the same on every machine, like the balance on the other screens.
    private static string Points(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
