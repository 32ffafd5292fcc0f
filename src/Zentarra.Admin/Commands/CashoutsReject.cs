/*
 * Adds the reject command to the cash-out commands. RejectAsync first checks the request, the
 * player's copy and the ledger with plain reads, which give precise messages. It then hands
 * PointsLedger one move whose guard checks the request's status again and whose stage writes the
 * other documents along with the points. Output is written only after the move has succeeded.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;

namespace Zentarra.Admin.Commands;

public static partial class CashoutsCommand
{
    public const string Rejected = "CashOutResult.rejected";
    private const int MaxReasonLength = 500;

    /// <summary>
    /// Refuses a pending request and gives its points back, in one commit: both copies marked rejected
    /// with the reason, the points added to the player's total with a <c>cashOutRefund</c> ledger entry, and
    /// <c>lastCashOutTime</c> cleared when it still holds this request's time (a refunded request does not
    /// hold the player to the wait). The points come from the request's own ledger entry.
    /// </summary>
    private static Command RejectCommand(AdminCommandLine line)
    {
        var id = AdminCommandLine.Word("ID", "a cash-out id");
        var reason = AdminCommandLine.Text("--reason", "TEXT", "why, shown to the player (required)");
        var queueOnly = AdminCommandLine.Flag("--queue-only", "mark only the queue's copy");
        var command = new Command("reject", "refuse a pending request and give its points back") { id, reason, queueOnly };
        line.Run(command, (r, context) => RejectAsync(context, r.GetValue(id)!, r.GetValue(reason), r.GetValue(queueOnly)));
        return command;
    }

    private static async Task RejectAsync(AdminContext context, string id, string? reasonGiven, bool queueOnly)
    {
        var reason = (reasonGiven ?? throw new UsageException("'cashouts reject' needs --reason TEXT, shown to the player.")).Trim();
        // Length is measured after trimming, so outer spaces do not count towards the 500.
        // IsControl also refuses tabs and line breaks inside the text.
        if (reason.Length == 0 || reason.Length > MaxReasonLength || reason.Any(char.IsControl))
            throw new UsageException($"The reason must be 1 to {MaxReasonLength} characters of plain text on one line.");

        var store = context.Store();
        var request = await Read(context, id);
        if (request["status"] is not Pending)
            throw new CommandFailedException($"{request.Path} is not pending (status {AdminJson.Text(request["status"])}); nothing was changed.");
        // The id is used to build the paths of the ledger and the user document below, so it must
        // be a single non-empty path segment.
        if (request["userId"] is not string userId || userId.Length == 0 || userId.Contains('/'))
            throw new CommandFailedException($"{request.Path} names no player; nothing was changed.");
        var copy = await FindUserCopy(store, request);
        if (copy is null && !queueOnly)
            throw new CommandFailedException(
                $"Cannot find the user's copy of {request.Path} under users/{userId}/cashouts; give --queue-only to reject the queue entry alone.");

        var ledgerPath = $"users/{userId}/ledger";
        var reference = "cashouts/" + id;
        // The cash-out's own entry is found by its reference, "cashouts/" plus the id, together
        // with its source, since a refund entry carries the same reference.
        var entry = (await store.GetCollectionAsync(ledgerPath)).FirstOrDefault(e => e["reference"] as string == reference && e["source"] as string == "cashOut");
        // A missing entry fails this pattern too. The amount must be a negative long, because a
        // cash-out takes points away; zero or a positive amount would give nothing back or even
        // charge the player.
        if (entry?["amount"] is not long taken || taken >= 0)
            throw new CommandFailedException($"No ledger entry of {ledgerPath} records the points {request.Path} took; nothing was changed.");
        // A refund entry with this reference means the points went back already, even if the
        // request still reads as pending.
        if (entry is not null && (await store.GetCollectionAsync(ledgerPath)).Any(e => e["reference"] as string == reference && e["source"] as string == "cashOutRefund"))
            throw new CommandFailedException($"{request.Path} was refunded already; nothing was changed.");
        // An entry of -5000 becomes a refund of 5000. The amount comes from what was really taken,
        // not from the request's own fields.
        var refund = -taken;

        var userPath = "users/" + userId;
        var refunded = new PointsMove(refund, PointsSource.CashOutRefund)
        {
            Reference = reference,
            GuardAsync = async (tx, _) =>
            {
                // The status is read again through the transaction, because the check above used a
                // snapshot that may be out of date by now.
                var freshRequest = await tx.GetAsync(request.Path);
                if (freshRequest["status"] is not Pending)
                    return $"{request.Path} changed meanwhile (status {AdminJson.Text(freshRequest["status"])}); nothing was changed.";
                // The snapshot is not used; the call only makes the copy one of the documents this
                // transaction has read.
                if (copy is not null)
                    await tx.GetAsync(copy.Path);
                return null;
            },
            Stage = (tx, user) =>
            {
                var rejected = new Dictionary<string, object?>
                {
                    ["status"] = Rejected,
                    ["rejectedReason"] = reason,
                    ["rejectedDate"] = ServerTimestamp.Value,
                };
                tx.Update(request.Path, rejected);
                if (copy is not null)
                    tx.Update(copy.Path, rejected);
                // The time is cleared only if it still equals this request's cashOutTime. If the
                // player has cashed out again since, the stored time differs and that later wait
                // stays in force.
                if (request["cashOutTime"] is string time && time.Length > 0 && user["lastCashOutTime"] as string == time)
                    tx.Update(userPath, new Dictionary<string, object?> { ["lastCashOutTime"] = "" });
            },
        };
        long balance;
        try
        {
            var result = await PointsLedger.MoveAsync(store, userId, refunded);
            if (!result.Succeeded)
                throw new CommandFailedException(result.Message == "The player's record does not exist."
                    ? $"The player {userPath} no longer exists; nothing was refunded. Mark the request by hand if needed."
                    : result.Message!.EndsWith("nothing was changed.", StringComparison.Ordinal) ? result.Message : $"{result.Message} {userPath}: nothing was changed.");
            balance = result.NewTotal!.Value;
        }
        catch (Exception e) when (e is DocumentConflictException or DocumentNotFoundException)
        {
            throw new CommandFailedException($"{request.Path}, its user's copy or the player changed meanwhile; nothing was changed. Look again and retry.", e);
        }

        if (context.Json)
            context.WriteJson(new JsonObject
            {
                ["path"] = request.Path, ["userCopy"] = copy?.Path, ["status"] = Rejected, ["refunded"] = refund, ["balance"] = balance,
            });
        else
            context.Out.WriteLine($"rejected {request.Path}{(copy is null ? "" : " and " + copy.Path)}; {refund} points back to users/{userId} (balance {balance})");
    }
}
