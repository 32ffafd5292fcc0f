using System.Globalization;
using Zentarra.Cloud.Ledger;

namespace Zentarra.Admin.Commands;

/// <summary>
/// Ledger entries as CSV (RFC 4180). Text cells that a spreadsheet would run as a formula (starting
/// with =, +, -, @ or a tab) get a leading apostrophe, since references and reasons are typed by people.
/// </summary>
public static class LedgerCsv
{
    public static void Write(TextWriter output, IEnumerable<LedgerEntry> entries)
    {
        output.Write("id,time,source,amount,balanceAfter,reference,reason\r\n");
        foreach (var e in entries)
        {
            output.Write(string.Join(",",
                e.Id,
                e.Time is { } t ? t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : "",
                Text(e.SourceName),
                e.Amount.ToString(CultureInfo.InvariantCulture),
                e.BalanceAfter.ToString(CultureInfo.InvariantCulture),
                Text(e.Reference),
                Text(e.Reason)));
            output.Write("\r\n");
        }
    }

    private static string Text(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "";
        if (value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            value = "'" + value;
        return value.IndexOfAny([',', '"', '\r', '\n']) < 0 ? value : "\"" + value.Replace("\"", "\"\"") + "\"";
    }
}
