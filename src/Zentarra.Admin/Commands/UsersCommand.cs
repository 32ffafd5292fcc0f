/*
 * Lists, shows, blocks and unblocks players, joining two sources that can each lack the other's
 * half: the user document in the store and the sign-in account in the directory. Create wires the
 * subcommands, and those that name a player go through Find, which other commands also use to turn
 * an id or e-mail into a player. Find yields at least one half or throws, so callers test only for
 * the half they need. Describe gives list and show the same JSON shape.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Zentarra.Local.Auth;
using Zentarra.Platform.Database;

namespace Zentarra.Admin.Commands;

public static class UsersCommand
{
    public static Command Create(AdminCommandLine line)
    {
        var list = new Command("list", "every player: document and account");
        line.Run(list, (_, context) => ListAsync(context));
        // Builds a subcommand taking one player argument. Each call creates its own argument
        // object, which the closure then reads back from the parse result.
        Command WithWho(string name, string description, Func<AdminContext, string, Task> run)
        {
            var who = AdminCommandLine.Word("ID|EMAIL", "a user id or e-mail address");
            var command = new Command(name, description) { who };
            line.Run(command, (r, context) => run(context, r.GetValue(who)!));
            return command;
        }
        return new Command("users", "the players")
        {
            list,
            WithWho("show", "one player's document and account", ShowAsync),
            WithWho("block", "the player cannot enter the game from its next start", (c, w) => BlockAsync(c, w, true)),
            WithWho("unblock", "the player may enter the game again", (c, w) => BlockAsync(c, w, false)),
        };
    }

    /// <summary>
    /// Reads the documents and the accounts in full and joins them in memory by id.
    /// </summary>
    private static async Task ListAsync(AdminContext context)
    {
        var docs = await context.Store().GetCollectionAsync("users");
        var accounts = (await context.Accounts.ListAsync()).ToDictionary(a => a.Uid, StringComparer.Ordinal);
        // A full outer join: documents come first, with their account if there is one, then the
        // accounts that no document matches. With documents a and b and accounts b and c, the rows
        // are a (no account), b (both) and c (no document).
        var rows = docs.Select(d => (Id: d.Id, Doc: (DocumentSnapshot?)d, Account: accounts.GetValueOrDefault(d.Id)))
            .Concat(accounts.Values.Where(a => docs.All(d => d.Id != a.Uid)).Select(a => (Id: a.Uid, Doc: (DocumentSnapshot?)null, Account: (AuthAccountInfo?)a)))
            .ToList();
        if (context.Json)
        {
            context.WriteJson(new JsonArray(rows.Select(r => (JsonNode)Describe(r.Id, r.Doc, r.Account)).ToArray()));
            return;
        }
        var table = new TextTable("ID", "EMAIL", "POINTS", "BLOCKED", "PHONE", "LAST SIGN-IN");
        foreach (var (id, doc, account) in rows)
        {
            // The document's e-mail and phone number win over the account's, which only fill in
            // when the document has none. Without a document the blocked column stays empty
            // instead of "no", since no flag exists to read.
            table.Add(id,
                Text(doc, "email") ?? account?.Email ?? "",
                doc is null ? "(no user document)" : Text(doc, "totalPoints") ?? "",
                doc is null ? "" : IsBlocked(doc) ? "yes" : "no",
                Text(doc, "phoneNumber") ?? account?.PhoneNumber ?? "",
                account?.LastSignInAt is { } at ? AdminJson.Text(at) : "");
        }
        table.WriteTo(context.Out);
    }

    private static async Task ShowAsync(AdminContext context, string who)
    {
        // Either half may be null but not both, so the text form below prints at least one of
        // them.
        var (id, doc, account) = await Find(context, who);
        if (context.Json)
        {
            context.WriteJson(Describe(id, doc, account));
            return;
        }
        if (account is not null)
        {
            context.Out.WriteLine($"account {account.Uid}: {account.Email ?? "(no e-mail)"}, phone {account.PhoneNumber ?? "(none)"}, "
                                  + $"created {AdminJson.Text(account.CreatedAt)}, last sign-in {(account.LastSignInAt is { } s ? AdminJson.Text(s) : "never")}"
                                  + (account.LockedUntil is { } l ? $", sign-in locked until {AdminJson.Text(l)}" : ""));
        }
        if (doc is null)
            context.Out.WriteLine($"users/{id}: no user document");
        else
            DocCommand.WriteDocument(context.Out, doc);
    }

    private static async Task BlockAsync(AdminContext context, string who, bool block)
    {
        var (id, doc, _) = await Find(context, who);
        if (doc is null)
            throw new CommandFailedException($"No user document users/{id}: the player has not entered the game yet.");
        try
        {
            // Only the isBlocked field is sent, as an update of a document that must exist. If it
            // was deleted after Find read it, the update throws, and the catch turns that into a
            // command failure.
            await context.Store().UpdateAsync(doc.Path, new Dictionary<string, object?> { ["isBlocked"] = block });
        }
        catch (DocumentNotFoundException)
        {
            throw new CommandFailedException($"The user document {doc.Path} was deleted meanwhile.");
        }
        if (context.Json)
            context.WriteJson(new JsonObject { ["path"] = doc.Path, ["isBlocked"] = block });
        else
            context.Out.WriteLine(block
                ? $"blocked {doc.Path}: the player sees \"User cannot found\" from the next start of the game"
                : $"unblocked {doc.Path}");
    }

    /// <summary>A user by document id, by account e-mail, or by the e-mail stored in the document.</summary>
    internal static async Task<(string Id, DocumentSnapshot? Doc, AuthAccountInfo? Account)> Find(AdminContext context, string who)
    {
        // Runs before any path is built from the text: a blank value, or one holding '/', which
        // could point to another document, ends in a usage error. E-mail addresses pass through
        // the same check.
        OperatorText.Id(who, "user ID or e-mail");
        var store = context.Store();
        var directory = context.Accounts;
        // The '@' alone decides the route: text without one is looked up only as an id, and text
        // with one only as an e-mail.
        if (!who.Contains('@'))
        {
            var path = DocumentPath.Combine("users", who);
            var doc = await store.GetAsync(path);
            var account = await directory.FindByUidAsync(who);
            if (doc.Exists || account is not null)
                return (who, doc.Exists ? doc : null, account);
            throw new CommandFailedException($"No user '{who}': neither a user document nor an account has that id.");
        }
        // An account match wins and ends the search, even if some other user document holds the
        // same e-mail. The document is then fetched by the account's uid, not by the address.
        var byAccount = await directory.FindByEmailAsync(who);
        if (byAccount is not null)
        {
            var doc = await store.GetAsync(DocumentPath.Combine("users", byAccount.Uid));
            return (byAccount.Uid, doc.Exists ? doc : null, byAccount);
        }
        var email = who.Trim().ToLowerInvariant();
        var matches = (await store.GetCollectionAsync("users")).Where(d => d["email"] is string e && e.Trim().ToLowerInvariant() == email).ToList();
        // Only a single match is accepted; with several, the ids are listed so that a command such
        // as block cannot hit the wrong player. The account is null on this route, because none
        // was found by that e-mail.
        return matches.Count switch
        {
            1 => (matches[0].Id, matches[0], null),
            0 => throw new CommandFailedException($"No user with the e-mail {who}."),
            _ => throw new CommandFailedException($"Several user documents hold the e-mail {who} ({string.Join(", ", matches.Select(m => m.Id))}); give the id."),
        };
    }

    /// <summary>
    /// Only the boolean true counts as blocked; null, or text such as "true", reads as not blocked.
    /// </summary>
    private static bool IsBlocked(DocumentSnapshot doc) => doc["isBlocked"] is true;

    /// <summary>
    /// Gives null for a missing document, a missing field and a stored null alike, so callers can
    /// chain a fallback with ??.
    /// </summary>
    private static string? Text(DocumentSnapshot? doc, string field) =>
        doc is not null && doc.Contains(field) && doc[field] is not null ? AdminJson.Text(doc[field]) : null;

    /// <summary>
    /// Both halves are written even when absent, as null, so the keys stay the same for each
    /// player. isBlocked is false when there is no document.
    /// </summary>
    private static JsonObject Describe(string id, DocumentSnapshot? doc, AuthAccountInfo? account) => new()
    {
        ["id"] = id,
        ["isBlocked"] = doc is not null && IsBlocked(doc),
        ["document"] = doc is null ? null : AdminJson.Fields(doc.Fields),
        ["account"] = account is null ? null : new JsonObject
        {
            ["uid"] = account.Uid,
            ["email"] = account.Email,
            ["phoneNumber"] = account.PhoneNumber,
            ["createdAt"] = AdminJson.FormatTimestamp(account.CreatedAt),
            ["lastSignInAt"] = account.LastSignInAt is { } s ? AdminJson.FormatTimestamp(s) : null,
            ["lockedUntil"] = account.LockedUntil is { } l ? AdminJson.FormatTimestamp(l) : null,
        },
    };
}
