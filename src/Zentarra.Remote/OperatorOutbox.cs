using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentarra.Platform.Database;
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
        ArgumentNullException.ThrowIfNull(server);
        ArgumentException.ThrowIfNullOrEmpty(operatorToken);
        var query = new List<string>();
        if (channel is not null) query.Add("channel=" + Uri.EscapeDataString(channel));
        if (limit is { } n) query.Add("limit=" + n.ToString(CultureInfo.InvariantCulture));
        var route = AuthWire.OutboxRoute + (query.Count > 0 ? "?" + string.Join('&', query) : "");
        using var http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = server;
        using var request = new HttpRequestMessage(HttpMethod.Get, route);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", operatorToken);
        string text;
        int status;
        try
        {
            using var response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            status = (int)response.StatusCode;
            text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException
                                      || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            throw new DocumentStoreException($"The server {server} cannot be reached: {e.Message}", server.ToString(), e);
        }
        if (status is < 200 or > 299)
            throw StoreError.ToException(status, text, server.ToString());
        try
        {
            return Read(JsonNode.Parse(text)?["messages"] as JsonArray
                        ?? throw new FormatException("the answer holds no messages"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new DocumentStoreException($"The server {server} answered something that is not an outbox: {e.Message}", server.ToString(), e);
        }
    }

    private static List<ServerOutboxMessage> Read(JsonArray messages) =>
        messages.Select(m => new ServerOutboxMessage(
            Text(m, "id"), Text(m, "channel"), Text(m, "to"), Text(m, "subject"), Text(m, "body"),
            m?["link"]?.GetValue<string>(),
            DateTimeOffset.Parse(Text(m, "createdAt"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal)))
            .ToList();

    private static string Text(JsonNode? node, string name) =>
        node?[name]?.GetValue<string>() ?? throw new FormatException($"a message has no {name}");
}
