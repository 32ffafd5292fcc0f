/*
 * Adds to or takes from a player's points by way of the ledger. GiveAsync validates the reason and
 * amount before it touches the store, finds the player through UsersCommand.Find, makes sure the
 * ledger has its opening entry, and then makes the move. The order matters: the opening must be
 * committed before the move, and a refused move ends in a CommandFailedException instead of a
 * report.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentarra.Account;
using Zentarra.Cloud.Ledger;

namespace Zentarra.Admin.Commands;

/// <summary><c>points give</c>: an operator's movement of a player's points, through the ledger, never below zero.</summary>
public static class PointsCommand
{
    /// <summary>
    /// Counted in UTF-16 chars after trimming, so spaces around the reason do not use up the limit.
    /// </summary>
    public const int MaxReasonLength = 500;

    public static Command Create(AdminCommandLine line)
    {
        var who = AdminCommandLine.Word("ID|EMAIL", "a user id or e-mail address");
        var amount = AdminCommandLine.Word("AMOUNT", "a whole number; negative takes points away");
        var reason = AdminCommandLine.Text("--reason", "TEXT", "why, kept in the ledger (required)");
        var give = new Command("give", "move points through the ledger (negative takes away, never below zero)") { who, amount, reason };
        line.Run(give, (r, context) => GiveAsync(context, r.GetValue(who)!, r.GetValue(amount)!, r.GetValue(reason)));
        return new Command("points", "a player's points") { give };
    }

    private static async Task GiveAsync(AdminContext context, string who, string amountText, string? reasonGiven)
    {
        // A missing option and a blank one fail with different messages: null is caught here,
        // while "   " trims to nothing and is refused by the length check below. Control
        // characters are refused too, which keeps the reason on one line.
        var reason = (reasonGiven ?? throw new UsageException("'points give' needs --reason TEXT, kept in the ledger.")).Trim();
        if (reason.Length == 0 || reason.Length > MaxReasonLength || reason.Any(char.IsControl))
            throw new UsageException($"The reason must be 1 to {MaxReasonLength} characters of plain text on one line.");
        // Only a leading sign is allowed: "-50" and "+50" parse, while "1,000", "5.0" and values
        // beyond 64 bits do not. Zero is refused because it would move nothing.
        if (!long.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) || amount == 0)
            throw new UsageException($"The amount must be a whole number other than 0, not \"{amountText}\".");

        // An account alone is not enough here, because the points total is held in the user
        // document.
        var (id, doc, _) = await UsersCommand.Find(context, who);
        if (doc is null)
            throw new CommandFailedException($"No user document users/{id}: the player has not entered the game yet.");
        var store = context.Store();
        // A ledger not opened yet is opened in a commit of its own, so the grant's commit holds one entry:
        // the difference, as a server's points rule takes it.
        await PointsLedger.EnsureOpeningAsync(store, id);
        // The amount is passed as a signed difference, not as a new total: with 120 points, -50
        // leaves 70, and -150 would go below zero and be refused.
        var result = await PointsLedger.MoveAsync(store, id, new PointsMove(amount, PointsSource.Operator)
        {
            Reason = reason,
            InsufficientMessage = "That would leave the player below zero",
        });
        if (!result.Succeeded)
        {
            // The total is read again for the message, so it is the value after the refusal and
            // may differ from the one the move was judged against if something else changed it in
            // between.
            var now = await store.GetAsync(doc.Path);
            var total = PointsText.FromStored(now["totalPoints"]);
            throw new CommandFailedException($"{result.Message} (users/{id} holds {total ?? "no total"}); nothing was changed.");
        }
        if (context.Json)
            context.WriteJson(new JsonObject
            {
                ["userId"] = id, ["amount"] = amount, ["balance"] = result.NewTotal, ["entry"] = result.EntryId, ["reason"] = reason,
            });
        else
            context.Out.WriteLine($"{(amount > 0 ? "gave" : "took")} {Math.Abs(amount)} points {(amount > 0 ? "to" : "from")} users/{id}: "
                                  + $"balance {result.NewTotal}, ledger entry {result.EntryId}");
    }
}
