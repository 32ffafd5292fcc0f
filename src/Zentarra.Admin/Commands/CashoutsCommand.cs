/*
 * Lists, shows and marks paid the requests in the cashouts collection, and registers the reject
 * command built in the other part of this class. Commands on a single request load it through Read
 * and look up the player's copy with FindUserCopy. Marking paid then writes both documents in one
 * batch tied to the versions that were read, so a change in between stops the whole write. Results
 * go out as JSON or text depending on the context.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zentarra.Platform.Database;

namespace Zentarra.Admin.Commands;

/// <summary>
/// The operators' queue (top-level <c>cashouts</c>). The game stores each request twice with unrelated
/// ids, so the user's copy is found by its content: same fields, still pending, stored within minutes.
/// </summary>
public static partial class CashoutsCommand
{
    public const string Pending = "CashOutResult.pending";
    public const string Paid = "CashOutResult.paid";

    /// <summary>
    /// All of these must be equal for two documents to count as the same request. The date is left
    /// out because the copies are stored at slightly different times; CopyWindow deals with that.
    /// </summary>
    private static readonly string[] ContentKeys =
        ["userId", "email", "totalPoints", "bitcoinAmount", "CashoutType", "FaucetpayEmail", "bitcoinWallet", "willPay", "fullname"];

    private static readonly TimeSpan CopyWindow = TimeSpan.FromMinutes(10);

    public static Command Create(AdminCommandLine line)
    {
        var pending = AdminCommandLine.Flag("--pending", "only requests still to pay");
        var limit = AdminCommandLine.WholeNumber("--limit", 0, "at most N requests");
        var list = new Command("list", "the cash-out requests, newest first") { pending, limit };
        line.Run(list, (r, context) => ListAsync(context, r.GetValue(pending), r.GetValue(limit)));

        var showId = AdminCommandLine.Word("ID", "a cash-out id");
        var show = new Command("show", "one request and the user's copy of it") { showId };
        line.Run(show, (r, context) => ShowAsync(context, r.GetValue(showId)!));

        var paidId = AdminCommandLine.Word("ID", "a cash-out id");
        var tx = AdminCommandLine.Text("--tx", "TXID", "the id of the payment (required)");
        var queueOnly = AdminCommandLine.Flag("--queue-only", "mark only the queue's copy");
        var markPaid = new Command("mark-paid", "record the payment of a request") { paidId, tx, queueOnly };
        line.Run(markPaid, (r, context) => MarkPaidAsync(context, r.GetValue(paidId)!, r.GetValue(tx), r.GetValue(queueOnly)));

        return new Command("cashouts", "the cash-out queue") { list, show, markPaid, RejectCommand(line) };
    }

    private static async Task ListAsync(AdminContext context, bool pendingOnly, int? limit)
    {
        // The whole collection is read, then filtered, then cut, so "--pending --limit 5" gives
        // the five newest pending requests and not the pending ones among the newest five.
        IEnumerable<DocumentSnapshot> docs = await context.Store().GetCollectionAsync("cashouts", "date", descending: true);
        if (pendingOnly)
            docs = docs.Where(d => d["status"] is Pending);
        if (limit is { } n)
            docs = docs.Take(n);
        var list = docs.ToList();
        if (context.Json)
        {
            context.WriteJson(new JsonArray(list.Select(d => (JsonNode)AdminJson.Document(d)).ToArray()));
            return;
        }
        var table = new TextTable("ID", "DATE", "USER", "TYPE", "TO", "BTC", "POINTS LEFT", "STATUS");
        // The fallback to bitcoinWallet relies on the local Text helper returning null for an
        // absent field. A field that is present but holds null prints as "null" and does not fall
        // back.
        foreach (var d in list)
            table.Add(d.Id, Text(d, "date"), Text(d, "userId"), Text(d, "CashoutType"), Text(d, "FaucetpayEmail") ?? Text(d, "bitcoinWallet"),
                Text(d, "bitcoinAmount"), Text(d, "totalPoints"), Text(d, "status"));
        table.WriteTo(context.Out);
    }

    private static async Task ShowAsync(AdminContext context, string id)
    {
        var request = await Read(context, id);
        // FindUserCopy matches pending copies only, so once the player's copy has been marked paid
        // or rejected it is reported as not found here.
        var copy = await FindUserCopy(context.Store(), request);
        if (context.Json)
        {
            var node = AdminJson.Document(request);
            node["userCopy"] = copy?.Path;
            context.WriteJson(node);
            return;
        }
        DocCommand.WriteDocument(context.Out, request);
        context.Out.WriteLine(copy is null ? "user's copy: not found" : $"user's copy: {copy.Path}");
    }

    private static async Task MarkPaidAsync(AdminContext context, string id, string? txGiven, bool queueOnly)
    {
        // The transaction id is checked before the store is opened, so a usage mistake is reported
        // without reading anything.
        var tx = txGiven ?? throw new UsageException("'cashouts mark-paid' needs --tx TXID, the id of the payment.");
        if (!TransactionId().IsMatch(tx))
            throw new UsageException($"The transaction id \"{tx}\" may hold only letters, digits and . _ : - (at most 200).");

        var store = context.Store();
        var request = await Read(context, id);
        if (request["status"] is Paid)
            throw new CommandFailedException($"{request.Path} is already paid (transaction {AdminJson.Text(request["txId"])}).");
        var copy = await FindUserCopy(store, request);
        // The flag lifts this refusal when no copy is found; a copy that was found is still added
        // to the batch below.
        if (copy is null && !queueOnly)
            throw new CommandFailedException(
                $"Cannot find the user's copy of {request.Path} under users/{AdminJson.Text(request["userId"])}/cashouts; "
                + "give --queue-only to mark the queue entry alone.");

        // The same fields go to both documents, with the paid date filled in by the store at
        // commit.
        var paid = new Dictionary<string, object?> { ["status"] = Paid, ["txId"] = tx, ["paidDate"] = ServerTimestamp.Value };
        // ExpectVersion ties the update to the snapshot read above. If someone paid or rejected
        // the request since then, the commit fails with a conflict instead of overwriting that
        // change.
        var batch = new WriteBatch().ExpectVersion(request.Path, request.Version).Update(request.Path, paid);
        // The copy joins the same batch, so queue and history cannot end up with different states.
        if (copy is not null)
            batch.ExpectVersion(copy.Path, copy.Version).Update(copy.Path, paid);
        try
        {
            await store.CommitAsync(batch);
        }
        catch (Exception e) when (e is DocumentConflictException or DocumentNotFoundException)
        {
            throw new CommandFailedException($"{request.Path} or its user's copy changed meanwhile; nothing was marked. Look again and retry.", e);
        }

        if (context.Json)
            context.WriteJson(new JsonObject { ["path"] = request.Path, ["userCopy"] = copy?.Path, ["status"] = Paid, ["txId"] = tx });
        else
            context.Out.WriteLine($"marked {request.Path}{(copy is null ? "" : " and " + copy.Path)} paid (transaction {tx})");
    }

    /// <summary>
    /// Turns a missing document into a command failure, so callers can rely on the snapshot
    /// existing.
    /// </summary>
    private static async Task<DocumentSnapshot> Read(AdminContext context, string id)
    {
        var request = await context.Store().GetAsync(DocumentPath.Combine("cashouts", OperatorText.Id(id, "cash-out ID")));
        return request.Exists ? request : throw new CommandFailedException($"No cash-out request cashouts/{id}.");
    }

    /// <summary>The pending request in the user's history with the same content, stored closest in time.</summary>
    public static async Task<DocumentSnapshot?> FindUserCopy(IDocumentStore store, DocumentSnapshot request)
    {
        // The id becomes a path segment, so an empty one or one with a slash would point at a
        // different collection: "a/b" would give users/a/b/cashouts.
        if (request["userId"] is not string userId || userId.Length == 0 || userId.Contains('/'))
            return null;
        var history = await store.GetCollectionAsync($"users/{userId}/cashouts");
        var date = request["date"] as DateTimeOffset?;
        return history
            .Where(c => c["status"] is Pending && ContentKeys.All(k => DocumentValues.DeepEquals(request[k], c[k])))
            .Select(c => (Copy: c, Gap: date is { } d && c["date"] is DateTimeOffset cd ? (cd - d).Duration() : TimeSpan.MaxValue))
            .Where(c => c.Gap <= CopyWindow)
            .OrderBy(c => c.Gap)
            .Select(c => c.Copy)
            .FirstOrDefault();
    }

    /// <summary>
    /// Returns null for an absent field, unlike AdminJson.Text, so that callers can use ?? to try
    /// another field.
    /// </summary>
    private static string? Text(DocumentSnapshot doc, string field) => doc.Contains(field) ? AdminJson.Text(doc[field]) : null;

    [GeneratedRegex("^[A-Za-z0-9._:-]{1,200}$")]
    private static partial Regex TransactionId();
}
