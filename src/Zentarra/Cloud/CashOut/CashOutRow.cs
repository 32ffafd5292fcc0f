using System.Globalization;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.CashOut;

/// <summary>What one history row says about a request: amount and date, status, and the payment or the reason.</summary>
public sealed record CashOutRow(string Title, string Status, string Detail, string StatusKey)
{
    private static readonly CultureInfo EnGb = CultureInfo.GetCultureInfo("en-GB");

    /// <summary>
    /// Reads a history document. A field that cannot be read shows as a question mark instead of hiding
    /// the row: a player must always see every request they made.
    /// </summary>
    public static CashOutRow From(DocumentSnapshot doc, TimeZoneInfo zone)
    {
        var amount = doc["bitcoinAmount"] is string text
            && double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, EnGb, out var btc)
            ? btc.ToString("N7", EnGb)
            : "?";
        var date = doc["date"] is DateTimeOffset at ? Local(at, zone) : "?";
        var title = string.Format(CultureInfo.InvariantCulture, "{0} BTC - {1}", amount, date);
        switch (doc["status"] as string)
        {
            case CashOutRequest.Paid:
                var paid = doc["paidDate"] is DateTimeOffset paidAt ? " " + Local(paidAt, zone) : "";
                return new CashOutRow(title, "Paid", $"Paid{paid} · Transaction {Short(doc["txId"] as string)}", "paid");
            case CashOutRequest.Rejected:
                var reason = doc["rejectedReason"] as string;
                return new CashOutRow(title, "Rejected",
                    string.IsNullOrEmpty(reason) ? "Points returned" : "Points returned · " + reason, "rejected");
            default:
                return new CashOutRow(title, "Pending", "Waiting for payment · " + Via(doc), "pending");
        }
    }

    private static string Via(DocumentSnapshot doc) => doc["CashoutType"] as string == "Wallet"
        ? "to wallet " + Short(doc["bitcoinWallet"] as string)
        : "to FaucetPay " + (doc["FaucetpayEmail"] as string ?? "?");

    // Long ids (addresses, transaction hashes) keep their ends, which is how people compare them.
    private static string Short(string? id) =>
        string.IsNullOrEmpty(id) ? "?" : id.Length <= 16 ? id : id[..8] + "…" + id[^6..];

    private static string Local(DateTimeOffset at, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(at, zone).DateTime.ToString("G", CultureInfo.CurrentCulture);
}
