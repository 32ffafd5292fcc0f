/*
 * Sends one authenticated GET per call and turns the JSON answer into typed items for the operator
 * readers. GetAsync returns the parsed root node; Items then takes the named array from it and
 * runs the caller's reader on each element. Text and Time are meant for use inside that reader,
 * because they signal bad data with plain format or type exceptions that only Items converts to
 * DocumentStoreException.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentarra.Platform.Database;
using Zentarra.Remote.Protocol;

namespace Zentarra.Remote;

/// <summary>A read that only an operator may make, with the operator token as the bearer; refusals arrive as the store's exceptions.</summary>
internal static class OperatorCalls
{
    public static async Task<JsonNode> GetAsync(Uri server, string operatorToken, string route, string what,
        HttpMessageHandler? handler, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentException.ThrowIfNullOrEmpty(operatorToken);
        // The client is disposed after each call, but a handler passed in stays open for its owner
        // to reuse.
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
            // A timeout inside HttpClient also lands here, as a TaskCanceledException without the
            // caller's token being cancelled; the caller's own cancellation passes through
            // unchanged.
            throw new DocumentStoreException($"The server {server} cannot be reached: {e.Message}", server.ToString(), e);
        }
        if (status is < 200 or > 299)
            throw StoreError.ToException(status, text, server.ToString());
        try
        {
            // The JSON literal null parses to a null node, so it is thrown as JsonException to
            // join malformed text in the catch below.
            return JsonNode.Parse(text) ?? throw new JsonException("empty");
        }
        catch (JsonException e)
        {
            throw new DocumentStoreException($"The server {server} answered something that is not {what}: {e.Message}", server.ToString(), e);
        }
    }

    /// <summary>Reads an answer's items; a malformed item is the server's fault, told as such.</summary>
    public static List<T> Items<T>(Uri server, JsonNode answer, string name, string what, Func<JsonNode?, T> read)
    {
        try
        {
            var items = answer[name] as JsonArray ?? throw new FormatException($"the answer holds no {name}");
            // ToList runs the lazy Select inside the try; returned unevaluated, a reader's
            // exception would escape the conversion below.
            return items.Select(read).ToList();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
        {
            throw new DocumentStoreException($"The server {server} answered something that is not {what}: {e.Message}", server.ToString(), e);
        }
    }

    public static string Text(JsonNode? node, string name) =>
        node?[name]?.GetValue<string>() ?? throw new FormatException($"an item has no {name}");

    /// <summary>
    /// An absent or null field gives null, while unparsable text throws. Text without an offset
    /// counts as UTC and other offsets are converted: 10:00+02:00 becomes 08:00 UTC.
    /// </summary>
    public static DateTimeOffset? Time(JsonNode? node, string name) =>
        node?[name]?.GetValue<string>() is { } text
            ? DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal)
            : null;
}
