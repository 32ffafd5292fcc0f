using System.Text.Json.Nodes;
using Zentarra.Local.Store.Seed;

namespace Zentarra.Admin.Commands;

public static class SeedCommand
{
    public static async Task RunAsync(AdminContext context, List<string> rest)
    {
        var args = new ArgReader("seed", rest);
        var force = args.Flag("--force");
        args.Done();

        var results = await DefaultData.SeedAsync(context.Store(create: true), context.Config.SettingsDocumentId,
            context.Config.PolicyDocumentId, force);

        if (context.Json)
        {
            context.WriteJson(new JsonArray(results.Select(r => (JsonNode)new JsonObject
            {
                ["path"] = r.Path,
                ["action"] = r.Action.ToString().ToLowerInvariant(),
                ["addedKeys"] = new JsonArray(r.AddedKeys.Select(k => (JsonNode)k).ToArray()),
            }).ToArray()));
            return;
        }
        foreach (var r in results)
        {
            var line = r.Action switch
            {
                SeedAction.Created => $"created   {r.Path}",
                SeedAction.Replaced => $"replaced  {r.Path}",
                SeedAction.Completed => $"completed {r.Path} (added {string.Join(", ", r.AddedKeys)})",
                _ => $"kept      {r.Path}",
            };
            context.Out.WriteLine(line);
        }
    }
}
