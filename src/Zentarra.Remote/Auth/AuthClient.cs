/*
 * Sends the account calls as JSON POSTs and turns the answers into a token and account.
 * ServerAuthService passes a route and body to PostAsync, then hands the returned node to Session
 * for sign-ins or to Account where only the account matters. Failures of transport, status, JSON
 * or content are rethrown as AuthException, with Unavailable kept for requests that got no
 * complete answer, so callers can tell a retryable outage from a refusal.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentarra.Platform.Auth;
using Zentarra.Remote.Protocol;

namespace Zentarra.Remote.Auth;

/// <summary>The accounts service's calls over HTTP; every failure arrives as an <see cref="AuthException"/> in the service's words.</summary>
internal sealed class AuthClient : IDisposable
{
    public const string Unreachable = "The server cannot be reached. Check the connection and try again.";

    private readonly HttpClient _http;
    private readonly Uri _server;

    public AuthClient(Uri server, TimeSpan timeout, HttpMessageHandler? handler)
    {
        _server = server;
        // A handler passed in stays the caller's to dispose; Dispose leaves it open.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = server;
        _http.Timeout = timeout;
    }

    /// <summary>Posts <paramref name="body"/> (with <paramref name="token"/> as the bearer when given) and returns the answer.</summary>
    public async Task<JsonNode?> PostAsync(string route, JsonObject? body, string? token = null)
    {
        // A null body is sent as an empty object, so the request still carries JSON.
        using var request = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent((body ?? new JsonObject()).ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue(StoreWire.ContentType)),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        HttpResponseMessage response;
        try
        {
            // No cancellation token is passed; HttpClient reports its own elapsed Timeout as
            // TaskCanceledException, hence that type in the catch below.
            response = await _http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new AuthException(AuthError.Unavailable, Unreachable, e);
        }
        using (response)
        {
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                throw new AuthException(AuthError.Unavailable, Unreachable, e);
            }
            // The service's own error wins; an error body that ReadError returns null for, say
            // with status 502, becomes Unknown naming that status.
            if (!response.IsSuccessStatusCode)
                throw AuthWire.ReadError(text) ?? new AuthException(AuthError.Unknown,
                    $"An internal error has occurred. The server {_server} answered {(int)response.StatusCode}.");
            try
            {
                // The JSON text null parses to a null node, while an empty body throws
                // JsonException and so fails even with a 2xx status.
                return JsonNode.Parse(text);
            }
            catch (JsonException e)
            {
                throw new AuthException(AuthError.Unknown, $"An internal error has occurred. The server {_server} answered something that is not JSON.", e);
            }
        }
    }

    /// <summary>Reads a session answer: its token and account.</summary>
    public static (string Token, AuthAccount Account) Session(JsonNode? answer)
    {
        var token = AuthWire.String(answer, "token");
        if (string.IsNullOrEmpty(token))
            throw new AuthException(AuthError.Unknown, "An internal error has occurred. The server's answer holds no session.");
        return (token, Account(answer));
    }

    public static AuthAccount Account(JsonNode? answer)
    {
        // Indexing an answer that is not a JSON object throws InvalidOperationException, which is
        // caught here along with format errors.
        try
        {
            return AuthWire.ReadAccount(answer?["account"]);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new AuthException(AuthError.Unknown, "An internal error has occurred. " + e.Message, e);
        }
    }

    public void Dispose() => _http.Dispose();
}
