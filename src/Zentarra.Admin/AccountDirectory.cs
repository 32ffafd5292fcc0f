using Zentarra.Local.Auth;

namespace Zentarra.Admin;

/// <summary>The sign-in accounts the tool shows beside the user documents (no secret parts).</summary>
public interface IAccountDirectory
{
    /// <summary>False when the accounts cannot be read where the tool works; the lists are then empty.</summary>
    bool Readable { get; }

    IReadOnlyList<AuthAccountInfo> List();

    AuthAccountInfo? FindByUid(string uid);

    AuthAccountInfo? FindByEmail(string email);
}

/// <summary>The accounts database of a data folder.</summary>
public sealed class DataFolderAccounts(string dataDir) : IAccountDirectory
{
    private readonly LocalAuthDirectory _directory = new(dataDir);

    public bool Readable => true;

    public IReadOnlyList<AuthAccountInfo> List() => _directory.ListAccounts();

    public AuthAccountInfo? FindByUid(string uid) => _directory.FindByUid(uid);

    public AuthAccountInfo? FindByEmail(string email) => _directory.FindByEmail(email);
}

/// <summary>A server keeps its accounts to its sign-in service; the tool sees the user documents only.</summary>
public sealed class NoAccounts : IAccountDirectory
{
    public static NoAccounts Instance { get; } = new();

    public bool Readable => false;

    public IReadOnlyList<AuthAccountInfo> List() => [];

    public AuthAccountInfo? FindByUid(string uid) => null;

    public AuthAccountInfo? FindByEmail(string email) => null;
}
