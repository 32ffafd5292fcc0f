using System.Text.Json;
using System.Text.Json.Nodes;
using Zentarra.Platform.Auth;

namespace Zentarra.Remote.Protocol;

/// <summary>
/// The accounts service over HTTP. Every request and answer is a JSON object; a call made as the
/// signed-in player carries the session token (<c>Authorization: Bearer</c>). A refusal is
/// <c>{"error":"auth","code","message"}</c> where <c>code</c> names the <see cref="AuthError"/> and
/// <c>message</c> is the service's own text, so the game shows the same words as with the embedded
/// service.
/// </summary>
public static class AuthWire
{
    public const string SignUpRoute = "/v1/auth/sign-up";
    public const string SignInRoute = "/v1/auth/sign-in";
    public const string SessionRoute = "/v1/auth/session";
    public const string SignOutRoute = "/v1/auth/sign-out";
    public const string DeleteRoute = "/v1/auth/delete";
    public const string EmailRoute = "/v1/auth/email";
    public const string ResetSendRoute = "/v1/auth/reset/send";
    public const string ResetConfirmRoute = "/v1/auth/reset/confirm";
    public const string PhoneSendRoute = "/v1/auth/phone/send";
    public const string PhoneSignInRoute = "/v1/auth/phone/sign-in";
    public const string PhoneLinkRoute = "/v1/auth/phone/link";

    /// <summary>Operators only: the mail and SMS the service wrote, newest first (<c>?limit=N&amp;channel=mail|sms</c>).</summary>
    public const string OutboxRoute = "/v1/auth/outbox";

    public const string ErrorKind = "auth";

    public static JsonObject Account(AuthAccount account) => new()
    {
        ["uid"] = account.Uid,
        ["email"] = account.Email,
        ["phoneNumber"] = account.PhoneNumber,
    };

    public static AuthAccount ReadAccount(JsonNode? node)
    {
        var uid = node?["uid"]?.GetValue<string>();
        if (string.IsNullOrEmpty(uid))
            throw new FormatException("The answer names no account.");
        return new AuthAccount(uid, node!["email"]?.GetValue<string>(), node["phoneNumber"]?.GetValue<string>());
    }

    /// <summary>The answer to a sign-in: the new session's token (its only copy) and the account.</summary>
    public static JsonObject Session(string token, AuthAccount account) => new() { ["token"] = token, ["account"] = Account(account) };

    public static (int Status, string Body) Error(AuthException error) => (StatusOf(error.Error), new JsonObject
    {
        ["error"] = ErrorKind,
        ["code"] = error.Error.ToString(),
        ["message"] = error.Message,
    }.ToJsonString());

    /// <summary>The refusal an answer carries, or null when it is none of the service's.</summary>
    public static AuthException? ReadError(string body)
    {
        try
        {
            var node = JsonNode.Parse(body);
            if (node?["error"]?.GetValue<string>() != ErrorKind)
                return null;
            var code = Enum.TryParse<AuthError>(node["code"]?.GetValue<string>(), out var parsed) ? parsed : AuthError.Unknown;
            return new AuthException(code, node["message"]?.GetValue<string>() ?? "An internal error has occurred.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static int StatusOf(AuthError error) => error switch
    {
        AuthError.NoSignedInUser => 401,
        AuthError.RequiresRecentLogin => 403,
        AuthError.UserNotFound => 404,
        AuthError.EmailAlreadyInUse or AuthError.CredentialAlreadyInUse => 409,
        AuthError.TooManyRequests => 429,
        AuthError.Unavailable => 503,
        AuthError.Unknown => 500,
        _ => 400,
    };

    public static string? String(JsonNode? node, string name)
    {
        try
        {
            return node?[name]?.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            throw new FormatException($"'{name}' is not a text.");
        }
    }
}
