namespace Zentarra.Cloud.Ledger;

/// <summary>What a cash-out request says of its amount, shared by the game that makes it and the server that checks it.</summary>
public static class CashOutLimits
{
    /// <summary>Requests of this many points or more are not paid automatically.</summary>
    public const int WillPayBelow = 1_000_000;

    /// <summary>The wait between two cash-outs; a refused (refunded) request does not hold a player to it.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromDays(7);

    /// <summary>The status an operator gives a refused request.</summary>
    public const string Rejected = "CashOutResult.rejected";

    /// <summary>The settings key of the value of one point, in units of 10^-13 bitcoin.</summary>
    public const string PointValueKey = "pointCurrency";

    /// <summary>One point is worth the point value divided by this, in bitcoin.</summary>
    public const decimal PointValueUnits = 10_000_000_000_000m;

    /// <summary>The settings key of the smallest cash-out of a request type ("FaucetPay", "Wallet"); null for another type.</summary>
    public static string? MinimumKey(string? cashOutType) => cashOutType switch
    {
        "FaucetPay" => "minimumCashOutAmount",
        "Wallet" => "minCashOutAmountWallet",
        _ => null,
    };
}
