/*
 * Builds an outbox query from the optional filters, fetches it through OperatorCalls and maps each
 * entry of the "messages" array to a record.
 */
using System.Globalization;
using Zentarra.Remote.Protocol;

namespace Zentarra.Remote;

/// <summary>A message of the server's outbox: the mail and SMS its accounts service sent.</summary>
public sealed record ServerOutboxMessage(string Id, string Channel, string To, string Subject, string Body, string? Link, DateTimeOffset CreatedAt);

/// <summary>Reads the server's outbox with an operator token; players are refused by the server.</summary>
public static class OperatorOutbox
{
    public static async Task<IReadOnlyList<ServerOutboxMessage>> ReadAsync(Uri server, string operatorToken, string? channel, int? limit,
        HttpMessageHandler? handler = null, CancellationToken cancellationToken = default)
    {
        // Only filters that are not null are sent: channel "sms" with limit 5 gives
        // "?channel=sms&limit=5", and neither leaves the bare route.
        var query = new List<string>();
        if (channel is not null) query.Add("channel=" + Uri.EscapeDataString(channel));
        if (limit is { } n) query.Add("limit=" + n.ToString(CultureInfo.InvariantCulture));
        var route = AuthWire.OutboxRoute + (query.Count > 0 ? "?" + string.Join('&', query) : "");
        var answer = await OperatorCalls.GetAsync(server, operatorToken, route, "an outbox", handler, cancellationToken).ConfigureAwait(false);
        // Only the link may be missing; any other absent field throws inside this reader, so Items
        // fails the whole read with a DocumentStoreException instead of skipping the message.
        return OperatorCalls.Items(server, answer, "messages", "an outbox", m => new ServerOutboxMessage(
            OperatorCalls.Text(m, "id"), OperatorCalls.Text(m, "channel"), OperatorCalls.Text(m, "to"), OperatorCalls.Text(m, "subject"),
            OperatorCalls.Text(m, "body"), m?["link"]?.GetValue<string>(),
            OperatorCalls.Time(m, "createdAt") ?? throw new FormatException("a message has no createdAt")));
    }
}
