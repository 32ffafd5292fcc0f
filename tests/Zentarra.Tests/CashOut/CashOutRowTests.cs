/*
 * Checks how a stored cash-out document becomes the title, status and detail of a history row. Doc
 * builds a snapshot in memory and CashOutRow.From reads it for a given time zone, so neither game
 * nor store is needed. The cases cover formatting, the text of each status and unreadable fields.
 */
using System.Globalization;
using Zentarra.Cloud.CashOut;
using Zentarra.Platform.Database;

namespace Zentarra.Tests.CashOut;

public class CashOutRowTests
{
    private static readonly DateTimeOffset Stored = new(2026, 1, 5, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// A fixed offset without daylight saving, independent of the machine's zone data.
    /// </summary>
    private static readonly TimeZoneInfo Istanbul = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "GMT+3", "GMT+3");

    private static DocumentSnapshot Doc(params (string Key, object? Value)[] fields) =>
        new("users/u1/cashouts/r1", true, fields.ToDictionary(f => f.Key, f => f.Value));

    [Fact]
    public void A_row_shows_the_amount_with_seven_decimals_and_the_date_in_the_players_zone()
    {
        // The date is written in the current culture, so the test pins it and restores it in the
        // finally block.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        try
        {
            var row = CashOutRow.From(Doc(("bitcoinAmount", "0.0000001000000"), ("date", Stored), ("status", CashOutRequest.Pending),
                ("CashoutType", "Wallet"), ("bitcoinWallet", "bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t4")), Istanbul);
            // Thirteen stored decimals become seven, and 10:00 UTC becomes 13:00 at GMT+3.
            Assert.Equal("0.0000001 BTC - 05/01/2026 13:00:00", row.Title);
            Assert.Equal(("Pending", "Waiting for payment · to wallet bc1qw508…v8f3t4"), (row.Status, row.Detail));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The last string is only a part that the detail must contain. A long transaction id keeps its
    /// first eight and last six characters.
    /// </summary>
    public static TheoryData<(string, object?)[], string, string> Statuses => new()
    {
        { [("status", CashOutRequest.Paid), ("txId", "4a5e1e4baab89f3a32518a88c31bc87f618f76673e2cc77ab2127b7afdeda33b"), ("paidDate", Stored)],
            "Paid", "Transaction 4a5e1e4b…eda33b" },
        { [("status", CashOutRequest.Rejected), ("rejectedReason", "FaucetPay account not found")], "Rejected", "Points returned · FaucetPay account not found" },
        { [("status", CashOutRequest.Rejected)], "Rejected", "Points returned" },
        { [("status", CashOutRequest.Pending), ("CashoutType", "FaucetPay"), ("FaucetpayEmail", "fox@faucet.example")], "Pending", "to FaucetPay fox@faucet.example" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Each_status_says_what_happened((string, object?)[] fields, string status, string detailPart)
    {
        var row = CashOutRow.From(Doc(fields), TimeZoneInfo.Utc);
        Assert.Equal(status, row.Status);
        Assert.Contains(detailPart, row.Detail);
    }

    [Fact]
    public void Unreadable_fields_still_give_a_row()
    {
        // A numeric amount and a date that is plain text each give a question mark, and a missing
        // status counts as Pending.
        var row = CashOutRow.From(Doc(("bitcoinAmount", 12L), ("date", "yesterday")), TimeZoneInfo.Utc);
        Assert.Equal("? BTC - ?", row.Title);
        Assert.Equal("Pending", row.Status);
    }
}
