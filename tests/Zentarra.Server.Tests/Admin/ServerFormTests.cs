/*
 * Runs operator commands with --server or a configured server address and checks exit codes,
 * messages and what the store holds afterwards. InitializeAsync opens a direct store connection,
 * starts a server, issues an operator token and gives users/u1 70 points. The tests then run the
 * tool through OperatorTool and read the documents back through the direct connection, so a
 * refused command is shown to have changed nothing. In the cases here exit code 2 goes with a
 * command turned down over its options or token source, and 1 with an operation that was tried and
 * failed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zentarra.Platform.Database;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Admin;

/// <summary>The operators' tool against a server: where the token comes from, and what the operator reads when it goes wrong.</summary>
public sealed class ServerFormTests : IAsyncLifetime
{
    private readonly ServerStores _stores = new();
    private readonly TempFolder _folder = new();
    private ZentarraServer _server = null!;
    /// <summary>
    /// A connection opened without going through the tool, used to seed documents and to check what
    /// a command really wrote.
    /// </summary>
    private IDocumentStore _operator = null!;
    private string _token = "";

    private string Url => _server.Addresses[0].ToString();

    public async Task InitializeAsync()
    {
        _operator = await _stores.OpenAsync();
        _server = await _stores.StartServerAsync();
        _token = await _server.Tokens.IssueOperatorAsync();
        // totalPoints is stored as text, which is why the later checks compare strings such as
        // "100".
        await _operator.SetAsync("users/u1", new Dictionary<string, object?> { ["email"] = "ann@example.com", ["totalPoints"] = "70" });
    }

    /// <summary>
    /// A null token keeps the variable's key in the dictionary with no value, which stands for an
    /// operator who has not set one.
    /// </summary>
    private Dictionary<string, string?> Environment(string? token) => new() { ["HOME"] = _folder.Combine("home"), ["ZENTARRA_OPERATOR_TOKEN"] = token };

    /// <summary>
    /// The mode is set after writing because some cases leave the owner no write permission. The
    /// random name lets one test create several files.
    /// </summary>
    private string TokenFile(string content, UnixFileMode mode)
    {
        var path = _folder.Combine("token-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, content);
        File.SetUnixFileMode(path, mode);
        return path;
    }

    [Fact]
    public async Task The_token_comes_from_the_environment_or_a_private_file_and_is_never_shown()
    {
        var fromEnv = OperatorTool.Ok(await OperatorTool.RunAsync(Environment(_token), "--server", Url, "--json", "users", "show", "u1"));
        Assert.Equal("70", (string)fromEnv.Json["document"]!["totalPoints"]!);

        // The file wins over the environment, which here holds a token the server does not know.
        var file = TokenFile(_token + "\n", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The grant can only succeed with the token from the file, whose trailing line break must
        // be dropped. 70 + 30 gives the balance of 100 checked below, both in the output and in
        // the document.
        var fromFile = OperatorTool.Ok(await OperatorTool.RunAsync(Environment("not-a-token"), "--server", Url, "--token-file", file, "points", "give", "u1", "30", "--reason", "welcome back"));
        Assert.Contains("balance 100", fromFile.Out);
        Assert.Equal("100", (await _operator.GetAsync("users/u1")).GetString("totalPoints"));

        foreach (var text in new[] { fromEnv.Out, fromEnv.Err, fromFile.Out, fromFile.Err })
            Assert.DoesNotContain(_token, text);
    }

    [Fact]
    public async Task A_configured_server_is_used_unless_a_data_folder_is_given_on_the_command_line()
    {
        var env = Environment(_token);
        env["ZENTARRA_SERVER_URL"] = Url;
        var folder = _folder.Combine("data");
        // Creates the data folder with an environment that has neither token nor server address,
        // so this step cannot reach the server.
        OperatorTool.Ok(await OperatorTool.RunAsync(new Dictionary<string, string?> { ["HOME"] = _folder.Combine("home") }, "--data-dir", folder, "seed"));

        var onServer = OperatorTool.Ok(await OperatorTool.RunAsync(env, "--json", "doc", "get", "users/u1"));
        // The environment still names the server, where users/u1 exists. The seeded folder has no
        // such document, so the "No document" error proves that the command read the folder.
        var onFolder = await OperatorTool.RunAsync(env, "--data-dir", folder, "doc", "get", "users/u1");

        Assert.Equal("70", (string)onServer.Json["totalPoints"]!);
        Assert.Equal((1, "error: No document users/u1."), (onFolder.Code, onFolder.Err.Trim()));
    }

    /// <summary>
    /// The first two contents are labels for the mode being tested; the test swaps in the real
    /// token for them. The other rows are written to the file as they stand, with a mode only the
    /// owner can read.
    /// </summary>
    public static TheoryData<string, UnixFileMode, string> UnusableFiles => new()
    {
        { "readable by the group", UnixFileMode.UserRead | UnixFileMode.GroupRead, "chmod 600" },
        { "readable by everyone", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead, "chmod 600" },
        { "", UnixFileMode.UserRead, "empty" },
        { "two\ntokens", UnixFileMode.UserRead, "alone, on one line" },
        { "a token with spaces", UnixFileMode.UserRead, "not an operator token" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task A_token_file_others_can_read_or_that_holds_no_token_is_refused_before_anything_is_sent(string content, UnixFileMode mode, string said)
    {
        // With a valid token in the file, the permission bits are the only thing left to refuse.
        var file = TokenFile(content == "readable by the group" || content == "readable by everyone" ? _token : content, mode);

        var result = await OperatorTool.RunAsync(Environment(null), "--server", Url, "--token-file", file, "points", "give", "u1", "5", "--reason", "x");

        Assert.Equal(2, result.Code);
        Assert.Contains(said, result.Err);
        Assert.DoesNotContain(_token, result.Err);
        // A grant that got through would have made this 75.
        Assert.Equal("70", (await _operator.GetAsync("users/u1")).GetString("totalPoints"));
    }

    [Fact]
    public async Task A_missing_file_or_no_token_at_all_says_where_the_token_goes()
    {
        // The environment holds a valid token here, so the failure shows that a --token-file that
        // does not exist is not replaced by the variable.
        var missing = await OperatorTool.RunAsync(Environment(_token), "--server", Url, "--token-file", _folder.Combine("nothing-here"), "users", "list");
        var none = await OperatorTool.RunAsync(Environment(null), "--server", Url, "users", "list");

        Assert.Equal((2, 2), (missing.Code, none.Code));
        Assert.Contains("There is no token file", missing.Err);
        Assert.Contains("ZENTARRA_OPERATOR_TOKEN", none.Err);
        Assert.Contains("issue-operator-token", none.Err);
    }

    /// <summary>
    /// The first value picks the token to use, not the token itself: "unknown" is one the server
    /// never issued, "player" one issued to u2. The rows mix reads and writes, with --json both
    /// before and after the command.
    /// </summary>
    public static TheoryData<string, string[]> RefusedTokens => new()
    {
        { "unknown", ["users", "list"] },
        { "unknown", ["--json", "points", "give", "u1", "5", "--reason", "x"] },
        { "player", ["doc", "get", "users/u1", "--json"] },
        { "player", ["settings", "set", "isActive", "false"] },
        { "player", ["points", "give", "u1", "5", "--reason", "x"] },
    };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task A_token_the_server_refuses_gives_an_operator_message_and_exit_1(string token, string[] command)
    {
        var given = token == "unknown" ? "0123456789abcdef0123456789abcdef" : await _server.Tokens.IssuePlayerAsync("u2");
        // Starts isActive at true so that the row setting it to false has something to change; the
        // last assertion would then catch a write that got through.
        await _operator.SetAsync("settings/ZentarraSettings0001", new Dictionary<string, object?> { ["isActive"] = true });
        await _operator.SetAsync("users/u2", new Dictionary<string, object?> { ["totalPoints"] = "0" });

        var result = await OperatorTool.RunAsync(Environment(given), ["--server", Url, .. command]);

        Assert.Equal(1, result.Code);
        // With --json the error is a JSON object on the error stream, with its text under "error";
        // without it the text is plain.
        var message = command.Contains("--json") ? (string)JsonNode.Parse(result.Err)!["error"]! : result.Err;
        Assert.Contains(token == "unknown" ? "did not take the operator token" : "refused the operation", message);
        Assert.Contains("issue-operator-token", message);
        Assert.DoesNotContain("   at ", result.Err);
        // The refused token must not be echoed either, though the server does not accept it for
        // the command.
        Assert.DoesNotContain(given, result.Err);
        Assert.Equal("70", (await _operator.GetAsync("users/u1")).GetString("totalPoints"));
        Assert.True((await _operator.GetAsync("settings/ZentarraSettings0001")).GetBool("isActive"));
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_fails_naming_it()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves nobody on it, so
        // the connection is refused at once instead of waiting for a timeout.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var result = await OperatorTool.RunAsync(Environment(_token), "--server", $"http://127.0.0.1:{port}", "cashouts", "list");

        Assert.Equal(1, result.Code);
        // The message shows the address with a closing slash that the command line did not have.
        Assert.Contains($"The server http://127.0.0.1:{port}/ cannot be reached", result.Err);
        Assert.DoesNotContain("   at ", result.Err);
    }

    [Fact]
    public async Task A_server_off_this_machine_is_reached_only_over_https()
    {
        var result = await OperatorTool.RunAsync(Environment(_token), "--server", "http://zentarra.example:8080", "cashouts", "list");

        Assert.Equal(2, result.Code);
        Assert.Contains("must be https for a server that is not this machine", result.Err);
        Assert.DoesNotContain(_token, result.Out + result.Err);
    }

    /// <summary>
    /// Both the reading and the changing form are covered, so --set does not get past the check.
    /// </summary>
    [Theory]
    [InlineData("offerwall", "balance", "u1")]
    [InlineData("offerwall", "balance", "u1", "--set", "5")]
    public async Task What_only_a_data_folder_holds_is_refused_with_the_reason(params string[] command)
    {
        var result = await OperatorTool.RunAsync(Environment(_token), ["--server", Url, .. command]);

        Assert.Equal(2, result.Code);
        Assert.Contains("needs a data folder", result.Err);
        Assert.Empty(result.Out);
    }

    [Fact]
    public async Task Notify_posts_on_the_server_for_every_player_to_see()
    {
        var posted = OperatorTool.Ok(await OperatorTool.RunAsync(Environment(_token), "--server", Url, "--json", "notify", "Maintenance", "Back at noon"));

        // The path comes from the command's own JSON output, so the test also proves that the
        // reported path leads to the new document. The date must come back as a time value, not as
        // text.
        var doc = await _operator.GetAsync((string)posted.Json["path"]!);
        Assert.Equal(("Maintenance", "Back at noon"), (doc.GetString("title"), doc.GetString("body")));
        Assert.IsType<DateTimeOffset>(doc["date"]);
    }

    [Fact]
    public async Task A_grant_to_a_player_without_a_ledger_opens_it_first_so_the_grant_is_one_entry_of_the_difference()
    {
        OperatorTool.Ok(await OperatorTool.RunAsync(Environment(_token), "--server", Url, "points", "give", "ann@example.com", "-20", "--reason", "chargeback"));

        var ledger = await _operator.GetCollectionAsync("users/u1/ledger");
        // The player starts with 70 points and no ledger. The first entry, "opening", brings in 70
        // with balance 70; the second takes 20 and leaves 50. Only the operator's entry carries a
        // reason.
        Assert.Equal(
            [("opening", 70L, 70L, (string?)null), ("operator", -20L, 50L, "chargeback")],
            ledger.Select(e => (e.GetString("source"), e.GetLong("amount"), e.GetLong("balanceAfter"), e["reason"] as string)));
        Assert.Equal("50", (await _operator.GetAsync("users/u1")).GetString("totalPoints"));
        // Ok makes this an assertion: the check must exit with 0, now that the ledger ends at 50
        // and totalPoints is "50".
        OperatorTool.Ok(await OperatorTool.RunAsync(Environment(_token), "--server", Url, "ledger", "check", "u1"));
    }

    public async Task DisposeAsync()
    {
        // Closes the direct connection before the stores it was opened from.
        _operator.Dispose();
        await _stores.DisposeAsync();
        _folder.Dispose();
    }
}
