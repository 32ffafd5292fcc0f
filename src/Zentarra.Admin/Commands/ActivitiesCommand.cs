using Zentarra.Platform.Database;
using System.Text.Json.Nodes;

namespace Zentarra.Admin.Commands;

public static class ActivitiesCommand
{
    public static async Task RunAsync(AdminContext context, List<string> rest)
    {
        AdminApp.Subcommand("activities", rest, "tail");
        var args = new ArgReader("activities tail", rest, "-n");
        var count = args.IntOption("-n", 1) ?? 20;
        args.Done();
        var newest = await context.Store().GetCollectionAsync("activities", "date", descending: true, limit: count);
        var entries = newest.Reverse().ToList();
        if (context.Json)
        {
            context.WriteJson(new JsonArray(entries.Select(d => (JsonNode)AdminJson.Document(d)).ToArray()));
            return;
        }
        var table = new TextTable("DATE", "USER", "TYPE", "DESCRIPTION") { MaxCell = 200 };
        foreach (var d in entries)
            table.Add(AdminJson.Text(d["date"]), AdminJson.Text(d["userId"]), AdminJson.Text(d["type"]), AdminJson.Text(d["description"]));
        table.WriteTo(context.Out);
    }
}
