/*
 * Reads and writes arbitrary documents by path. Create declares the four subcommands, and each
 * handler validates its path before it opens the store. Input JSON goes through
 * AdminJson.ParseFields, and output is either JSON or text. WriteDocument is the shared text view
 * of one document, which 'cashouts show' uses too.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Zentarra.Platform.Database;

namespace Zentarra.Admin.Commands;

public static class DocCommand
{
    public static Command Create(AdminCommandLine line)
    {
        // Each subcommand has its own PATH argument, because a handler reads the value through the
        // very object that was added to its command.
        var getPath = AdminCommandLine.Word("PATH", "a document path");
        var get = new Command("get", "show a document") { getPath };
        line.Run(get, (r, context) => GetAsync(context, r.GetValue(getPath)!));

        var setPath = AdminCommandLine.Word("PATH", "a document path");
        var body = AdminCommandLine.Word("JSON", "the document as JSON, or - to read it from standard input");
        var merge = AdminCommandLine.Flag("--merge", "update the given fields instead of replacing the document");
        var set = new Command("set", "replace a document (or update its fields with --merge)") { setPath, body, merge };
        line.Run(set, (r, context) => SetAsync(context, r.GetValue(setPath)!, r.GetValue(body)!, r.GetValue(merge)));

        var deletePath = AdminCommandLine.Word("PATH", "a document path");
        var delete = new Command("delete", "delete a document") { deletePath };
        line.Run(delete, (r, context) => DeleteAsync(context, r.GetValue(deletePath)!));

        var collection = AdminCommandLine.Word("COLLECTION", "a collection path");
        var orderBy = AdminCommandLine.Text("--order-by", "FIELD", "sort by this field");
        var desc = AdminCommandLine.Flag("--desc", "largest first");
        var limit = AdminCommandLine.WholeNumber("--limit", 0, "at most N documents");
        var list = new Command("list", "list a collection's documents") { collection, orderBy, desc, limit };
        line.Run(list, (r, context) => ListAsync(context, r.GetValue(collection)!, r.GetValue(orderBy), r.GetValue(desc), r.GetValue(limit)));

        return new Command("doc", "read and write documents") { get, set, delete, list };
    }

    private static async Task GetAsync(AdminContext context, string pathText)
    {
        var path = DocumentPath.ValidateDocument(pathText);
        var doc = await context.Store().GetAsync(path);
        if (!doc.Exists)
            throw new CommandFailedException($"No document {path}.");
        // The JSON form holds the bare fields, without path or id, so it can be passed straight to
        // 'doc set'. The list and set commands wrap the fields in an object with path, id and
        // exists, which would be stored as ordinary fields if fed back.
        if (context.Json)
            context.WriteJson(AdminJson.Fields(doc.Fields));
        else
            WriteDocument(context.Out, doc);
    }

    private static async Task SetAsync(AdminContext context, string pathText, string json, bool merge)
    {
        var path = DocumentPath.ValidateDocument(pathText);
        // A lone "-" is not valid JSON, so using it to mean standard input hides no possible
        // document.
        if (json == "-")
            json = await context.In.ReadToEndAsync();
        // Parsing comes before the store is opened, so malformed input leaves the document
        // untouched.
        var fields = AdminJson.ParseFields(json);
        var store = context.Store();
        // An update needs an existing document and leaves fields that were not given alone; a set
        // creates the document or replaces it whole, dropping fields that were not given.
        if (merge)
        {
            try
            {
                await store.UpdateAsync(path, fields);
            }
            catch (DocumentNotFoundException)
            {
                throw new CommandFailedException($"No document {path} to merge into (leave out --merge to create it).");
            }
        }
        else
        {
            await store.SetAsync(path, fields);
        }
        // The document is read back so that the output shows what is stored, with server
        // timestamps filled in. The count is of the stored fields, not the given ones: merging one
        // new field into a document of five reports 6.
        var stored = await store.GetAsync(path);
        if (context.Json)
            context.WriteJson(AdminJson.Document(stored));
        else
            context.Out.WriteLine($"{(merge ? "updated" : "wrote")} {path} ({stored.Fields.Count} fields)");
    }

    private static async Task DeleteAsync(AdminContext context, string pathText)
    {
        var path = DocumentPath.ValidateDocument(pathText);
        var store = context.Store();
        // Whether the document existed has to be read before the delete, since afterwards there is
        // nothing left to tell. The delete is issued either way, and only the report differs.
        var existed = (await store.GetAsync(path)).Exists;
        await store.DeleteAsync(path);
        if (context.Json)
            context.WriteJson(new JsonObject { ["path"] = path, ["deleted"] = existed });
        else
            context.Out.WriteLine(existed ? $"deleted {path}" : $"no document {path}; nothing deleted");
    }

    private static async Task ListAsync(AdminContext context, string collection, string? orderBy, bool descending, int? limit)
    {
        var path = DocumentPath.ValidateCollection(collection);
        // Sorting and limiting are left to the store's query; orderBy and limit are null when the
        // options were not given.
        var docs = await context.Store().GetCollectionAsync(path, new CollectionQuery(orderBy, descending, limit));
        if (context.Json)
        {
            context.WriteJson(new JsonArray(docs.Select(d => (JsonNode)AdminJson.Document(d)).ToArray()));
            return;
        }
        var table = new TextTable("ID", "FIELDS");
        foreach (var doc in docs)
            table.Add(doc.Id, string.Join(", ", doc.Fields.Select(f => $"{f.Key}={AdminJson.Text(f.Value)}")));
        table.WriteTo(context.Out);
    }

    public static void WriteDocument(TextWriter output, DocumentSnapshot doc)
    {
        output.WriteLine(doc.Path);
        // The cell limit is lifted because this view is meant to show values whole, unlike the
        // list table above, which keeps the default.
        var table = new TextTable("FIELD", "TYPE", "VALUE") { MaxCell = int.MaxValue };
        foreach (var (key, value) in doc.Fields)
            table.Add(key, DocumentValues.TypeName(value), AdminJson.Text(value));
        table.WriteTo(output);
    }
}
