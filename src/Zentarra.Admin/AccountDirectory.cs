using Zentarra.Local.Auth;
using Zentarra.Remote;

namespace Zentarra.Admin;

/// <summary>The sign-in accounts the tool shows beside the user documents (no secret parts).</summary>
public interface IAccountDirectory
{
    Task<IReadOnlyList<AuthAccountInfo>> ListAsync();

    Task<AuthAccountInfo?> FindByUidAsync(string uid);

    Task<AuthAccountInfo?> FindByEmailAsync(string email);
}

/// <summary>The accounts database of a data folder.</summary>
public sealed class DataFolderAccounts(string dataDir) : IAccountDirectory
{
    private readonly LocalAuthDirectory _directory = new(dataDir);

    public Task<IReadOnlyList<AuthAccountInfo>> ListAsync() => Task.FromResult(_directory.ListAccounts());

    public Task<AuthAccountInfo?> FindByUidAsync(string uid) => Task.FromResult(_directory.FindByUid(uid));

    public Task<AuthAccountInfo?> FindByEmailAsync(string email) => Task.FromResult(_directory.FindByEmail(email));
}

/// <summary>The accounts of a shared server's sign-in service, read with the operator token.</summary>
public sealed class ServerAccounts(Uri server, string operatorToken) : IAccountDirectory
{
    public async Task<IReadOnlyList<AuthAccountInfo>> ListAsync() =>
        (await OperatorAccounts.ListAsync(server, operatorToken)).Select(Info).ToList();

    public async Task<AuthAccountInfo?> FindByUidAsync(string uid) =>
        await OperatorAccounts.FindByUidAsync(server, operatorToken, uid) is { } account ? Info(account) : null;

    public async Task<AuthAccountInfo?> FindByEmailAsync(string email) =>
        await OperatorAccounts.FindByEmailAsync(server, operatorToken, email) is { } account ? Info(account) : null;

    private static AuthAccountInfo Info(ServerAccount a) => new(a.Uid, a.Email, a.PhoneNumber, a.CreatedAt, a.LastSignInAt, a.LockedUntil);
}
