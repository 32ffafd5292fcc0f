/*
 * Wraps a read in the operator check and the error reply. It resolves the bearer token, refuses
 * callers who are not operators, and only then runs the read delegate. Status and body are settled
 * before the response is touched, so a failed read can still answer with an error status.
 */
using System.Text.Json.Nodes;
using Npgsql;
using Zentarra.Platform.Database;
using Zentarra.Remote.Protocol;
using Zentarra.Server.Access;

namespace Zentarra.Server.Auth;

/// <summary>A read of the accounts service that only an operator's token may make, answered in the store's error form.</summary>
internal static class OperatorReads
{
    public static async Task AnswerAsync(HttpContext http, AuthContext context, SessionTokens tokens, string resource, string refusal,
        Func<Task<JsonObject>> read)
    {
        string body;
        var status = 200;
        try
        {
            // A request without a token and a token that resolves to nobody end alike, as
            // unauthenticated.
            var caller = AuthEndpoints.Bearer(http) is { } token ? await tokens.ResolveAsync(token, http.RequestAborted) : null;
            if (caller is null)
                throw new UnauthenticatedException();
            if (!caller.IsOperator)
                throw new DocumentAccessDeniedException(resource, refusal);
            body = (await read()).ToJsonString();
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so there is nobody to answer.
            return;
        }
        catch (Exception e) when (e is UnauthenticatedException or DocumentAccessDeniedException or FormatException or NpgsqlException)
        {
            // Database failures are logged with their details; refusals and malformed input are
            // ordinary answers and leave no log entry.
            if (e is NpgsqlException)
                context.Log.LogError(e, "Reading the {Resource} failed", resource);
            (status, body) = StoreError.From(e);
        }
        http.Response.StatusCode = status;
        http.Response.ContentType = StoreWire.ContentType;
        await http.Response.WriteAsync(body, http.RequestAborted);
    }
}
