using System.Text.Json.Nodes;
using Zentarra.Platform.Database;

namespace Zentarra.Admin.Commands;

public static class DocCommand
{
    public static Task RunAsync(AdminContext context, List<string> rest) =>
        AdminApp.Subcommand("doc", rest, "get", "set", "delete", "list") switch
        {
            "get" => GetAsync(context, new ArgReader("doc get", rest)),
            "set" => SetAsync(context, new ArgReader("doc set", rest)),
            "delete" => DeleteAsync(context, new ArgReader("doc delete", rest)),
            _ => ListAsync(context, new ArgReader("doc list", rest, "--order-by", "--limit")),
        };

    private static async Task GetAsync(AdminContext context, ArgReader args)
    {
        var path = DocumentPath.ValidateDocument(args.Required("a document PATH"));
        args.Done();
        var doc = await context.Store().GetAsync(path);
        if (!doc.Exists)
            throw new CommandFailedException($"No document {path}.");
        if (context.Json)
            context.WriteJson(AdminJson.Fields(doc.Fields));
        else
            WriteDocument(context.Out, doc);
    }

    private static async Task SetAsync(AdminContext context, ArgReader args)
    {
        var merge = args.Flag("--merge");
        var path = DocumentPath.ValidateDocument(args.Required("a document PATH"));
        var json = args.Required("the document as JSON (or - to read it from standard input)");
        args.Done();
        if (json == "-")
            json = await context.In.ReadToEndAsync();
        var fields = AdminJson.ParseFields(json);
        var store = context.Store();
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
        var stored = await store.GetAsync(path);
        if (context.Json)
            context.WriteJson(AdminJson.Document(stored));
        else
            context.Out.WriteLine($"{(merge ? "updated" : "wrote")} {path} ({stored.Fields.Count} fields)");
    }

    private static async Task DeleteAsync(AdminContext context, ArgReader args)
    {
        var path = DocumentPath.ValidateDocument(args.Required("a document PATH"));
        args.Done();
        var store = context.Store();
        var existed = (await store.GetAsync(path)).Exists;
        await store.DeleteAsync(path);
        if (context.Json)
            context.WriteJson(new JsonObject { ["path"] = path, ["deleted"] = existed });
        else
            context.Out.WriteLine(existed ? $"deleted {path}" : $"no document {path}; nothing deleted");
    }

    private static async Task ListAsync(AdminContext context, ArgReader args)
    {
        var orderBy = args.Option("--order-by");
        var descending = args.Flag("--desc");
        var limit = args.IntOption("--limit", 0);
        var path = DocumentPath.ValidateCollection(args.Required("a COLLECTION path"));
        args.Done();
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
        var table = new TextTable("FIELD", "TYPE", "VALUE") { MaxCell = int.MaxValue };
        foreach (var (key, value) in doc.Fields)
            table.Add(key, DocumentValues.TypeName(value), AdminJson.Text(value));
        table.WriteTo(output);
    }
}
