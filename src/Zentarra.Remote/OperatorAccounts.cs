using Zentarra.Platform.Auth;

namespace Zentarra.Remote;

/// <summary>A sign-in account as operators see it: no secret parts.</summary>
public sealed record ServerAccount(string Uid, string? Email, string? PhoneNumber, DateTimeOffset CreatedAt,
    DateTimeOffset? LastSignInAt, DateTimeOffset? LockedUntil);

/// <summary>Reads the server's sign-in accounts with an operator token; players are refused by the server.</summary>
public static class OperatorAccounts
{
    public const string Route = "/v1/auth/accounts";

    /// <summary>Every account, oldest first.</summary>
    public static Task<IReadOnlyList<ServerAccount>> ListAsync(Uri server, string operatorToken,
        HttpMessageHandler? handler = null, CancellationToken cancellationToken = default) =>
        ReadAsync(server, operatorToken, Route, handler, cancellationToken);

    public static async Task<ServerAccount?> FindByUidAsync(Uri server, string operatorToken, string uid,
        HttpMessageHandler? handler = null, CancellationToken cancellationToken = default) =>
        (await ReadAsync(server, operatorToken, Route + "?uid=" + Uri.EscapeDataString(uid), handler, cancellationToken).ConfigureAwait(false))
        .SingleOrDefault();

    /// <summary>The account of an e-mail, written as a player may have typed it (case and spaces aside).</summary>
    public static async Task<ServerAccount?> FindByEmailAsync(Uri server, string operatorToken, string email,
        HttpMessageHandler? handler = null, CancellationToken cancellationToken = default) =>
        (await ReadAsync(server, operatorToken, Route + "?email=" + Uri.EscapeDataString(AuthInput.NormaliseEmail(email)), handler, cancellationToken)
            .ConfigureAwait(false)).SingleOrDefault();

    private static async Task<IReadOnlyList<ServerAccount>> ReadAsync(Uri server, string operatorToken, string route,
        HttpMessageHandler? handler, CancellationToken cancellationToken)
    {
        var answer = await OperatorCalls.GetAsync(server, operatorToken, route, "a list of accounts", handler, cancellationToken).ConfigureAwait(false);
        return OperatorCalls.Items(server, answer, "accounts", "a list of accounts", a => new ServerAccount(
            OperatorCalls.Text(a, "uid"), a?["email"]?.GetValue<string>(), a?["phoneNumber"]?.GetValue<string>(),
            OperatorCalls.Time(a, "createdAt") ?? throw new FormatException("an account has no createdAt"),
            OperatorCalls.Time(a, "lastSignInAt"), OperatorCalls.Time(a, "lockedUntil")));
    }
}
