/*
 * Posts one in-app notification as a new document in the notifications collection. Create binds
 * the two arguments to RunAsync, which checks them, stores the document and reports the id that
 * AddAsync returned, as JSON or as a line of text.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Zentarra.Platform.Database;

namespace Zentarra.Admin.Commands;

public static class NotifyCommand
{
    public static Command Create(AdminCommandLine line)
    {
        var title = AdminCommandLine.Word("TITLE", "the notification's title");
        var body = AdminCommandLine.Word("BODY", "its text");
        var command = new Command("notify", "post an in-app notification") { title, body };
        line.Run(command, (r, context) => RunAsync(context, r.GetValue(title)!, r.GetValue(body)!));
        return command;
    }

    private static async Task RunAsync(AdminContext context, string title, string body)
    {
        // One blank text is accepted: a title with a blank body passes, but two blank ones are
        // refused before the store is touched.
        if (string.IsNullOrWhiteSpace(title) && string.IsNullOrWhiteSpace(body))
            throw new UsageException("A notification needs a title or a body.");
        var id = await context.Store().AddAsync("notifications",
            new Dictionary<string, object?> { ["title"] = title, ["body"] = body, ["date"] = ServerTimestamp.Value });
        if (context.Json)
            context.WriteJson(new JsonObject { ["path"] = "notifications/" + id, ["id"] = id });
        else
            context.Out.WriteLine($"posted notifications/{id}");
    }
}
