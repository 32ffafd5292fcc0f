/*
 * Maps the HTTP routes of the accounts service onto the sign-in, phone and reset classes. The POST
 * routes go through AnswerAsync, which parses the body, looks up the session of the bearer token,
 * runs the route's handler and writes its JSON or the refusal. A missing session is no failure at
 * that level: the handler receives null and decides, so sign-up ignores it and the session route
 * refuses it. Where sessions end, the handler first lets the database work finish and then tells
 * SessionRevocations. The outbox is a GET with its own operator check.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;
using Zentarra.Remote.Protocol;
using Zentarra.Server.Access;

namespace Zentarra.Server.Auth;

/// <summary>
/// The accounts service over HTTP (<see cref="AuthWire"/>): sign-up and sign-in hand out a session token
/// the store's requests then carry; the calls about the signed-in account take it as their bearer token.
/// Refusals carry the service's own error code and text.
/// </summary>
internal static class AuthEndpoints
{
    private const int DefaultOutboxLimit = 100;

    public static void Map(WebApplication app, AuthContext context, SessionTokens tokens, SessionRevocations revocations)
    {
        var email = new EmailSignIns(context);
        var phone = new PhoneSignIns(context);
        var reset = new PasswordResets(context);

        Post(app, context, AuthWire.SignUpRoute, async (body, _) =>
        {
            var (token, account) = await email.SignUpAsync(AuthWire.String(body, "email"), AuthWire.String(body, "password"));
            return AuthWire.Session(token, account);
        });
        Post(app, context, AuthWire.SignInRoute, async (body, _) =>
        {
            var (token, account) = await email.SignInAsync(AuthWire.String(body, "email"), AuthWire.String(body, "password"));
            return AuthWire.Session(token, account);
        });
        Post(app, context, AuthWire.EmailRoute, async (body, session) =>
            new JsonObject { ["account"] = AuthWire.Account(await email.UpdateEmailAsync(session, AuthWire.String(body, "email"))) });
        Post(app, context, AuthWire.DeleteRoute, async (_, session) =>
        {
            await email.DeleteAsync(session);
            // Comes after DeleteAsync because the deletion has committed by then; a refused
            // deletion throws and gives no notice. DeleteAsync also refuses a null session, which
            // is what makes the '!' hold.
            await revocations.SessionsEndedAsync(session!.Uid);
            return new JsonObject();
        });
        Post(app, context, AuthWire.SignOutRoute, async (_, session) =>
        {
            // Signing out twice, or with a token already gone, is no failure.
            if (session is not null)
            {
                // Ending the session takes the hash of this one token, while the notice after it
                // names the whole account.
                await PlayerSessions.EndAsync(context.DataSource, session.TokenHash);
                await revocations.SessionsEndedAsync(session.Uid);
            }
            return new JsonObject();
        });
        Post(app, context, AuthWire.SessionRoute, async (_, session) =>
        {
            if (session is null)
                throw AuthContext.Fail(AuthError.NoSignedInUser, AuthMessages.NoSignedInUser);
            // The account can be deleted between the session lookup and this read, hence the
            // second refusal. The read takes the row lock, so it waits for a running change to the
            // same account.
            var row = await context.RunAsync(db => AccountRows.ByUidAsync(db, session.Uid))
                ?? throw AuthContext.Fail(AuthError.UserNotFound, AuthMessages.UserNotFound);
            return new JsonObject { ["account"] = AuthWire.Account(row.ToAccount()) };
        });
        Post(app, context, AuthWire.ResetSendRoute, async (body, _) =>
        {
            await reset.SendMailAsync(AuthWire.String(body, "email"));
            return new JsonObject();
        });
        Post(app, context, AuthWire.ResetConfirmRoute, async (body, session) =>
        {
            // The account's id comes from ConfirmAsync and not from the session, since someone
            // resetting a password may well be signed out.
            var uid = await reset.ConfirmAsync(AuthWire.String(body, "token"), AuthWire.String(body, "password"), session);
            await revocations.SessionsEndedAsync(uid);
            return new JsonObject();
        });
        Post(app, context, AuthWire.PhoneSendRoute, async (body, _) =>
        {
            var (verificationId, resend) = await phone.SendAsync(AuthWire.String(body, "phoneNumber"), AuthWire.String(body, "resendToken"));
            return new JsonObject { ["verificationId"] = verificationId, ["resendToken"] = resend };
        });
        Post(app, context, AuthWire.PhoneSignInRoute, async (body, _) =>
        {
            var (token, account) = await phone.SignInAsync(AuthWire.String(body, "verificationId"), AuthWire.String(body, "code"));
            return AuthWire.Session(token, account);
        });
        Post(app, context, AuthWire.PhoneLinkRoute, async (body, session) =>
            new JsonObject { ["account"] = AuthWire.Account(await phone.LinkAsync(session, AuthWire.String(body, "verificationId"), AuthWire.String(body, "code"))) });

        app.MapGet(AuthWire.OutboxRoute, (HttpContext http) => OutboxAsync(http, context, tokens));
    }

    // Operators only: players must never read another player's codes.
    private static Task OutboxAsync(HttpContext http, AuthContext context, SessionTokens tokens) =>
        OperatorReads.AnswerAsync(http, context, tokens, "outbox", "Only operators may read the outbox.", async () =>
        {
            var channel = http.Request.Query["channel"].FirstOrDefault();
            // No channel at all is allowed and is passed on as null; only a channel that is named
            // must be one of the two.
            if (channel is not null and not OutboxTable.Mail and not OutboxTable.Sms)
                throw new FormatException($"The channel '{channel}' is neither mail nor sms.");
            var limitText = http.Request.Query["limit"].FirstOrDefault();
            var limit = DefaultOutboxLimit;
            // NumberStyles.None accepts digits only, so '+5', '-5' and ' 5' are refused, as is a
            // number too large for an int; '0' parses but fails the second test. Without a limit,
            // TryParse is not run and the default of 100 stands. An empty 'limit=' is not null and
            // is refused.
            if (limitText is not null && (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
                throw new FormatException($"The limit '{limitText}' is not a whole number above 0.");
            return new JsonObject { ["messages"] = await OutboxTable.ReadAsync(context.DataSource, channel, limit) };
        });

    private static void Post(WebApplication app, AuthContext context, string route, Func<JsonNode?, PlayerSession?, Task<JsonObject>> work) =>
        app.MapPost(route, (HttpContext http) => AnswerAsync(http, context, work));

    // Writes the answer itself (a handler taking HttpContext and returning a Task is a plain request delegate).
    private static async Task AnswerAsync(HttpContext http, AuthContext context, Func<JsonNode?, PlayerSession?, Task<JsonObject>> work)
    {
        string body;
        var status = 200;
        try
        {
            JsonNode? request;
            try
            {
                // Only a declared length of 0 counts as no body. A body sent without a length is
                // parsed, and if it turns out empty the parser throws, which becomes the 400
                // below. The JSON literal null also parses to a null node and so passes as no
                // body.
                request = http.Request.ContentLength == 0 ? null : await JsonNode.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted);
            }
            catch (JsonException)
            {
                throw new FormatException("The request is not a JSON object.");
            }
            if (request is not null and not JsonObject)
                throw new FormatException("The request is not a JSON object.");
            // Looked up after the body is checked, so a malformed request is answered without
            // asking the database.
            var session = await PlayerSessions.FindAsync(context.DataSource, Bearer(http));
            body = (await work(request, session)).ToJsonString();
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The caller has hung up, so there is nobody to answer; a cancellation for another
            // reason is not caught here.
            return;
        }
        catch (AuthException e)
        {
            (status, body) = AuthWire.Error(e);
        }
        catch (FormatException e)
        {
            (status, body) = AuthWire.Error(new AuthException(AuthError.Unknown, e.Message));
            // Replaces the status that AuthWire.Error chose for the Unknown code: a malformed
            // request is the caller's mistake. The assignment must stay after the deconstruction,
            // which sets status too.
            status = 400;
        }
        catch (NpgsqlException e)
        {
            // The details of the database failure go to the log only; the caller gets a general
            // text and the Unavailable code.
            context.Log.LogError(e, "Accounts call {Path} failed", http.Request.Path.Value);
            (status, body) = AuthWire.Error(new AuthException(AuthError.Unavailable, "The authentication service is not available. Try again later."));
        }
        // Status and content type must be set before the body, because the first write sends the
        // headers.
        http.Response.StatusCode = status;
        http.Response.ContentType = StoreWire.ContentType;
        await http.Response.WriteAsync(body, http.RequestAborted);
    }

    /// <summary>
    /// Gives the token after 'Bearer ', or null when the header is missing or has another form;
    /// 'Bearer abc' gives 'abc', while 'bearer abc' gives null because case counts. It does not
    /// throw, since calls such as sign-up need no token.
    /// </summary>
    internal static string? Bearer(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return header.StartsWith(prefix, StringComparison.Ordinal) && header.Length > prefix.Length ? header[prefix.Length..].Trim() : null;
    }
}
