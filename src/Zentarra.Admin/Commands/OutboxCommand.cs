/*
 * Prints the messages in the outbox, as a JSON array or as indented text. Create wires the options
 * to RunAsync, which turns the two channel flags into one optional filter, reads the messages
 * through the context, and then takes one of the two output forms. Both forms keep the order in
 * which ReadOutboxAsync returned the messages.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Zentarra.Local.Auth;

namespace Zentarra.Admin.Commands;

public static class OutboxCommand
{
    public static Command Create(AdminCommandLine line)
    {
        var mail = AdminCommandLine.Flag("--mail", "mail only");
        var sms = AdminCommandLine.Flag("--sms", "SMS only");
        var n = AdminCommandLine.WholeNumber("-n", 1, "at most N messages");
        var command = new Command("outbox", "mail and SMS the game sent, newest first") { mail, sms, n };
        line.Run(command, (r, context) => RunAsync(context, r.GetValue(mail), r.GetValue(sms), r.GetValue(n)));
        return command;
    }

    private static async Task RunAsync(AdminContext context, bool mail, bool sms, int? limit)
    {
        if (mail && sms)
            throw new UsageException("Give --mail or --sms, not both (neither shows both).");
        // A null channel stands for no filter: with neither flag given, mail and SMS are both
        // requested. Both flags together were refused above, so the order of this test does not
        // matter.
        OutboxChannel? channel = mail ? OutboxChannel.Mail : sms ? OutboxChannel.Sms : null;
        var messages = await context.ReadOutboxAsync(channel, limit);

        if (context.Json)
        {
            // JSON carries messages with an Error as ordinary objects with the error field filled,
            // and an empty outbox gives an empty array, so a script can parse the result in every
            // case.
            context.WriteJson(new JsonArray(messages.Select(m => (JsonNode)new JsonObject
            {
                ["id"] = m.Id,
                ["channel"] = m.Channel == OutboxChannel.Mail ? "mail" : "sms",
                ["to"] = m.To,
                ["subject"] = m.Subject,
                ["body"] = m.Body,
                ["link"] = m.Link,
                ["createdAt"] = AdminJson.FormatTimestamp(m.CreatedAt),
                ["file"] = m.FilePath.Length > 0 ? m.FilePath : null,
                ["error"] = m.Error,
            }).ToArray()));
            return;
        }
        if (messages.Count == 0)
        {
            context.Out.WriteLine("The outbox is empty.");
            return;
        }
        foreach (var m in messages)
        {
            // A message with an Error is shown as its time and the error alone; the remaining
            // fields are skipped.
            if (m.Error is not null)
            {
                context.Out.WriteLine($"{AdminJson.Text(m.CreatedAt)}  {m.Error}");
                continue;
            }
            // "sms " is padded to the length of "mail" so that the recipients line up.
            var kind = m.Channel == OutboxChannel.Mail ? "mail" : "sms ";
            context.Out.WriteLine($"{AdminJson.Text(m.CreatedAt)}  {kind}  to {AdminJson.Text(m.To)}{(m.Subject.Length > 0 ? "  " + AdminJson.Text(m.Subject) : "")}");
            // The body is split before AdminJson.Text is applied, so its line breaks stay real
            // breaks and each line gets the indent that sets it apart from the message headings.
            foreach (var line in m.Body.ReplaceLineEndings("\n").Split('\n'))
                context.Out.WriteLine("    " + AdminJson.Text(line));
            if (m.Link is not null)
                context.Out.WriteLine("    link: " + AdminJson.Text(m.Link));
        }
    }
}
