/*
 * Writes the game's default documents and reports what happened to each path.
 * DefaultData.SeedAsync decides what to create, complete, replace or keep; RunAsync only passes it
 * the store, the two configured document ids and the force flag, then formats the results.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Zentarra.Local.Store.Seed;

namespace Zentarra.Admin.Commands;

public static class SeedCommand
{
    public static Command Create(AdminCommandLine line)
    {
        var force = AdminCommandLine.Flag("--force", "overwrite what operators changed");
        var command = new Command("seed", "write the default settings, policy, achievement rewards, welcome notification and other games; keeps edits unless --force") { force };
        line.Run(command, (r, context) => RunAsync(context, r.GetValue(force)));
        return command;
    }

    private static async Task RunAsync(AdminContext context, bool force)
    {

        var results = await DefaultData.SeedAsync(context.Store(create: true), context.Config.SettingsDocumentId,
            context.Config.PolicyDocumentId, force);

        if (context.Json)
        {
            context.WriteJson(new JsonArray(results.Select(r => (JsonNode)new JsonObject
            {
                // The action is the enum member's name in lower case, so renaming a SeedAction
                // member changes what scripts read.
                ["path"] = r.Path,
                ["action"] = r.Action.ToString().ToLowerInvariant(),
                ["addedKeys"] = new JsonArray(r.AddedKeys.Select(k => (JsonNode)k).ToArray()),
            }).ToArray()));
            return;
        }
        foreach (var r in results)
        {
            // Only a completed document lists its added keys. The last arm prints "kept" for
            // whatever action is left, so a new SeedAction needs an arm of its own.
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
