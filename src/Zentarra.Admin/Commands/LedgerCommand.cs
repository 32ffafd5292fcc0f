/*
 * Shows a player's points ledger and compares ledger sums with stored totals. Both commands
 * resolve a player through UsersCommand.Find and leave reading and summing to LedgerReader; the
 * code here chooses the players and formats the results. ShowAsync writes JSON, CSV or a table.
 * CheckAsync prints its full report first and only then fails if a ledger drifted, so scripts get
 * both the details and the exit code.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Zentarra.Cloud.Ledger;

namespace Zentarra.Admin.Commands;

/// <summary>
/// <c>ledger show</c>: a player's newest entries; <c>ledger check</c>: every player's (or one player's)
/// ledger sum against the stored total, failing when any drifted.
/// </summary>
public static class LedgerCommand
{
    public const int DefaultShown = 50;

    public static Command Create(AdminCommandLine line)
    {
        var showWho = AdminCommandLine.Word("ID|EMAIL", "a user id or e-mail address");
        var csv = AdminCommandLine.Flag("--csv", "print the entries as CSV");
        var limit = AdminCommandLine.WholeNumber("--limit", 1, $"at most N entries (default {DefaultShown})");
        var show = new Command("show", "a player's newest ledger entries") { showWho, csv, limit };
        // The limit is null when the option is left out, and the default is applied here, so
        // ShowAsync always gets a number.
        line.Run(show, (r, context) => ShowAsync(context, r.GetValue(showWho)!, r.GetValue(csv), r.GetValue(limit) ?? DefaultShown));

        var checkWho = AdminCommandLine.Word("ID|EMAIL", "one player (every player when left out)", optional: true);
        var check = new Command("check", "ledger sums against the stored totals; exit 1 when any drifted") { checkWho };
        line.Run(check, (r, context) => CheckAsync(context, r.GetValue(checkWho)));

        return new Command("ledger", "the points ledger") { show, check };
    }

    private static async Task ShowAsync(AdminContext context, string who, bool csv, int limit)
    {
        // Refused before any lookup, since the two formats cannot share one output.
        if (csv && context.Json)
            throw new UsageException("'ledger show' prints either --json or --csv, not both.");
        // Find can return an id without a user document. The ledger is still shown then, and the
        // stored total appears as null in JSON or as "(no user document)" in text.
        var (id, doc, _) = await UsersCommand.Find(context, who);
        var entries = await LedgerReader.NewestAsync(context.Store(), id, limit);
        if (context.Json)
        {
            context.WriteJson(new JsonObject
            {
                ["userId"] = id,
                ["totalPoints"] = doc is null ? null : AdminJson.ToNode(doc["totalPoints"]),
                ["entries"] = new JsonArray(entries.Select(e => (JsonNode)Describe(e)).ToArray()),
            });
            return;
        }
        if (csv)
        {
            LedgerCsv.Write(context.Out, entries);
            return;
        }
        context.Out.WriteLine($"users/{id}: stored total {(doc is null ? "(no user document)" : AdminJson.Text(doc["totalPoints"]))}, "
                              + $"newest {entries.Count} entries first");
        var table = new TextTable("NO", "TIME", "SOURCE", "AMOUNT", "BALANCE", "REFERENCE", "REASON");
        // Time, reference and reason may be missing from an entry; they become empty cells here
        // and null in the JSON form.
        foreach (var e in entries)
            table.Add(e.Id, e.Time is { } t ? AdminJson.Text(t) : "", e.SourceName, Signed(e.Amount), e.BalanceAfter.ToString(),
                e.Reference ?? "", e.Reason ?? "");
        table.WriteTo(context.Out);
    }

    private static async Task CheckAsync(AdminContext context, string? who)
    {
        var store = context.Store();
        List<string> ids;
        // Without a name, the ids come from the users collection, so a ledger whose user document
        // is gone is not visited; naming that player is the way to check it.
        if (who is null)
            ids = (await store.GetCollectionAsync("users")).Select(d => d.Id).ToList();
        else
            ids = [(await UsersCommand.Find(context, who)).Id];

        var balances = new List<LedgerBalance>(ids.Count);
        foreach (var id in ids)
        {
            // Players are checked one after another, each with its own read, so the balances do
            // not all belong to one moment if points move during a long run.
            balances.Add(await LedgerReader.CheckAsync(store, id));
            // Progress appears only for runs of 500 players or more, after each 500: 1200 players
            // give lines at 500 and 1000. It goes to the error stream so that JSON on standard
            // output stays parseable.
            if (ids.Count >= 500 && balances.Count % 500 == 0)
                context.Err.WriteLine($"checked {balances.Count} of {ids.Count} players");
        }
        var drifted = balances.Where(b => b.Drifted).ToList();
        if (context.Json)
        {
            context.WriteJson(new JsonObject
            {
                ["checked"] = balances.Count,
                ["notOpened"] = balances.Count(b => b.NotOpened),
                ["drifted"] = new JsonArray(drifted.Select(b => (JsonNode)Describe(b)).ToArray()),
            });
        }
        else
        {
            // Counts the players whose NotOpened is set, the same number the JSON form gives as
            // notOpened.
            var opened = balances.Count(b => b.NotOpened);
            context.Out.WriteLine($"{balances.Count} players checked, {drifted.Count} drifted"
                                  + (opened > 0 ? $", {opened} without a ledger yet (opened at their next sign-in)" : ""));
            if (drifted.Count > 0)
            {
                var table = new TextTable("USER", "STORED", "LEDGER SUM", "DIFFERENCE", "ENTRIES", "UNREADABLE");
                // A player without a stored total shows "(none)", and "?" stands for a difference
                // that has no value.
                foreach (var b in drifted)
                    table.Add(b.UserId, b.StoredTotal ?? "(none)", b.Sum.ToString(), b.Difference is { } d ? Signed(d) : "?",
                        b.Entries.ToString(), b.Unreadable.ToString());
                table.WriteTo(context.Out);
            }
        }
        // Thrown after the report is written, in JSON mode as well; the exception is what turns
        // drift into exit code 1.
        if (drifted.Count > 0)
            throw new CommandFailedException(drifted.Count == 1
                ? $"The ledger of users/{drifted[0].UserId} does not explain its stored total."
                : $"The ledgers of {drifted.Count} players do not explain their stored totals.");
    }

    /// <summary>
    /// Only positive amounts need a sign added: 5 gives "+5", -5 gives "-5" and 0 gives "0".
    /// </summary>
    private static string Signed(long amount) => amount > 0 ? "+" + amount : amount.ToString();

    private static JsonObject Describe(LedgerEntry e) => new()
    {
        ["id"] = e.Id,
        ["time"] = e.Time is { } t ? AdminJson.FormatTimestamp(t) : null,
        ["source"] = e.SourceName,
        ["amount"] = e.Amount,
        ["balanceAfter"] = e.BalanceAfter,
        ["reference"] = e.Reference,
        ["reason"] = e.Reason,
    };

    /// <summary>
    /// Numbers stay plain here, without the plus sign used in the table, and a missing total or
    /// difference becomes null.
    /// </summary>
    private static JsonObject Describe(LedgerBalance b) => new()
    {
        ["userId"] = b.UserId,
        ["storedTotal"] = b.StoredTotal,
        ["ledgerSum"] = b.Sum,
        ["difference"] = b.Difference,
        ["entries"] = b.Entries,
        ["unreadable"] = b.Unreadable,
    };
}
