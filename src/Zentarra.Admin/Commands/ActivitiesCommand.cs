/*
 * Shows the tail of the activity log. Create builds the command and supplies the default count;
 * TailAsync fetches that many entries and writes them as JSON or as a table.
 */
using System.CommandLine;
using Zentarra.Platform.Database;
using System.Text.Json.Nodes;

namespace Zentarra.Admin.Commands;

public static class ActivitiesCommand
{
    public static Command Create(AdminCommandLine line)
    {
        var n = AdminCommandLine.WholeNumber("-n", 1, "how many entries (default 20)");
        var tail = new Command("tail", "the latest N activity log entries") { n };
        line.Run(tail, (r, context) => TailAsync(context, r.GetValue(n) ?? 20));
        return new Command("activities", "the activity log") { tail };
    }

    private static async Task TailAsync(AdminContext context, int count)
    {
        // Descending order with a limit picks the latest entries; reversing then puts the newest
        // last. With a count of 3, entries fetched as 5, 4, 3 are printed 3, 4, 5.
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
