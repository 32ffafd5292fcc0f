using System.Text.Json.Nodes;
using Zentarra.Platform.Database;

namespace Zentarra.Admin.Commands;

public static class NotifyCommand
{
    public static async Task RunAsync(AdminContext context, List<string> rest)
    {
        var args = new ArgReader("notify", rest);
        var title = args.Required("a TITLE");
        var body = args.Required("a BODY");
        args.Done();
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
