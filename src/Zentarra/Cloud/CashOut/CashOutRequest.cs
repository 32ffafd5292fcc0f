using Zentarra.Platform.Database;

namespace Zentarra.Cloud.CashOut;

/// <summary>
/// The stored request: the same map in the player's history (<c>users/{uid}/cashouts</c>) and in the
/// operators' queue (top-level <c>cashouts</c>), each under its own id.
/// </summary>
public static class CashOutRequest
{
    public const string Collection = "cashouts";
    public const string Pending = "CashOutResult.pending";
    public const string Paid = "CashOutResult.paid";
    public const string Rejected = Ledger.CashOutLimits.Rejected;

    /// <summary>Requests of this many points or more are not paid automatically.</summary>
    public const int WillPayBelow = Ledger.CashOutLimits.WillPayBelow;

    public static string HistoryPath(string userId) => DocumentPath.Combine("users", userId) + "/" + Collection;

    public static string TypeName(CashOutKind kind) => kind == CashOutKind.FaucetPay ? "FaucetPay" : "Wallet";

    /// <summary>The request's fields; <paramref name="address"/> goes to the kind's own key.</summary>
    public static Dictionary<string, object?> Fields(CashOutKind kind, long pointsAfter, string? accountEmail, string address,
        string bitcoinAmount, int amount, string userId, string cashOutTime)
    {
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["totalPoints"] = pointsAfter,
            ["fullname"] = "",
            ["email"] = accountEmail ?? "",
        };
        fields[kind == CashOutKind.FaucetPay ? "FaucetpayEmail" : "bitcoinWallet"] = address;
        fields["CashoutType"] = TypeName(kind);
        fields["bitcoinAmount"] = bitcoinAmount;
        fields["status"] = Pending;
        fields["willPay"] = amount < WillPayBelow;
        fields["userId"] = userId;
        fields["date"] = ServerTimestamp.Value;
        // The lastCashOutTime this request set, so a refund can tell whether the wait still comes from it.
        fields["cashOutTime"] = cashOutTime;
        return fields;
    }
}
