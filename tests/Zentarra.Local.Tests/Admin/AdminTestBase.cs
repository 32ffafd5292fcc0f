/*
 * Gives the admin command tests a temporary data folder, a way to run the tool and direct access
 * to its database. Admin calls the tool's entry point with captured output and returns the exit
 * code with both texts, which Ok turns into an assertion. Tests open stores on the same folder to
 * prepare or check data, and Dispose closes them.
 */
using System.Text.Json.Nodes;
using Zentarra.Admin;
using Zentarra.Local.Store;
using Zentarra.Local.Tests.Store;

namespace Zentarra.Local.Tests.Admin;

public sealed record AdminResult(int Code, string Out, string Err)
{
    /// <summary>
    /// Parsed anew on each read; it throws when the output is not JSON.
    /// </summary>
    public JsonNode Json => JsonNode.Parse(Out) ?? throw new InvalidOperationException("no JSON output");

    public override string ToString() => $"exit {Code}\n--- out\n{Out}\n--- err\n{Err}";
}

/// <summary>Runs the operators' tool in-process against a temporary data folder.</summary>
public abstract class AdminTestBase : IDisposable
{
    protected readonly TempFolder Folder = new();
    private readonly List<SqliteDocumentStore> _stores = new();

    protected string DataDir => Folder.Path;

    protected const string SettingsPath = "settings/ZentarraSettings0001";

    /// <summary>An environment without ZENTARRA_* settings, so each test sees the built-in configuration.</summary>
    protected Dictionary<string, string?> Environment => new() { ["HOME"] = Folder.Combine("home") };

    protected Task<AdminResult> Admin(params string[] args) => AdminWithInput("", args);

    protected async Task<AdminResult> AdminWithInput(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminApp.RunAsync(["--data-dir", DataDir, .. args], output, error, new StringReader(stdin), Environment);
        return new AdminResult(code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Puts the exit code and both outputs in the failure message, and returns the result for
    /// chaining.
    /// </summary>
    protected static AdminResult Ok(AdminResult result)
    {
        Assert.True(result.Code == 0, result.ToString());
        return result;
    }

    /// <summary>
    /// Each call opens another store, which stays open until Dispose.
    /// </summary>
    protected SqliteDocumentStore Store()
    {
        var store = new SqliteDocumentStore(DataDir);
        _stores.Add(store);
        return store;
    }

    protected static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    public void Dispose()
    {
        // Stores are closed before the folder that holds their database is disposed.
        foreach (var store in _stores)
            store.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
