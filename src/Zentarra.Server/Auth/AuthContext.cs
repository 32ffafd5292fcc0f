using Npgsql;
using Zentarra.Platform.Auth;

namespace Zentarra.Server.Auth;

/// <summary>What every part of the server's accounts service shares. Log lines name accounts by id, never a secret.</summary>
internal sealed class AuthContext(NpgsqlDataSource dataSource, AuthPolicy policy, TimeProvider time, ILogger log, Action? committed = null)
{
    /// <summary>Tells the change feed that a transaction of the accounts service wrote change rows.</summary>
    public void Committed() => committed?.Invoke();

    public NpgsqlDataSource DataSource { get; } = dataSource;
    public AuthPolicy Policy { get; } = policy;
    public ILogger Log { get; } = log;

    public DateTimeOffset Now => time.GetUtcNow();

    public Task<T> RunAsync<T>(Func<AuthDb, Task<T>> work, AuthException? whenTaken = null) => AuthDb.RunAsync(DataSource, work, whenTaken);

    public static AuthException Fail(AuthError error, string message) => new(error, message);

    /// <summary>A user id no account has (ids are 28 random letters and digits).</summary>
    public static string NewUid() => AuthTokens.NewId(28);
}
