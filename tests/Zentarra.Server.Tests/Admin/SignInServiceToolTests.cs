/*
 * Runs the outbox and users commands against a server whose sign-in service has been filled by a
 * real game client. InitializeAsync registers Ann, asks for a password reset and starts a phone
 * verification, keeping her account id in _ann. The tests check what an operator token can read,
 * how accounts are paired with user documents, and that player or unknown tokens are refused. The
 * refusal is checked through the tool and also by calling OperatorAccounts directly.
 */
using Zentarra.Platform.Auth;
using Zentarra.Server.Tests.Auth;
using Zentarra.TestSupport;

namespace Zentarra.Server.Tests.Admin;

/// <summary>
/// On a server the tool reads what the server's sign-in service holds (its outbox, its accounts
/// beside the user documents), and only with an operator token.
/// </summary>
public sealed class SignInServiceToolTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private readonly TempFolder _folder = new();
    private readonly ServerAuthKit _kit;
    private readonly Dictionary<string, string?> _environment = new();
    /// <summary>
    /// Set by InitializeAsync; a user document belongs to an account when its id is this value.
    /// </summary>
    private string _ann = "";

    /// <summary>
    /// Built here and not in the field's initializer, which could not read _clock.
    /// </summary>
    public SignInServiceToolTests() => _kit = new ServerAuthKit(_clock);

    private string Url => _kit.Url.ToString();

    public async Task InitializeAsync()
    {
        await _kit.StartAsync();
        _environment["HOME"] = _folder.Combine("home");
        _environment["ZENTARRA_OPERATOR_TOKEN"] = await _kit.Server.Tokens.IssueOperatorAsync();
        await using var game = _kit.Create(_folder.Combine("game"));
        Assert.True((await game.CheckAndFixDependenciesAsync()).IsAvailable);
        // Registering first gives the password reset below an account to send mail to.
        _ann = (await game.CreateUserWithEmailAndPasswordAsync("ann@example.com", "a-long-password-1")).Uid;
        await game.SendPasswordResetEmailAsync("ann@example.com");
        // Bridges the callbacks to an awaitable task: a sent code completes it and a failure
        // faults it. Continuations run elsewhere, so the setup does not go on inside the callback.
        var sent = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        game.VerifyPhoneNumber(new PhoneVerificationRequest("+15550100", 120_000, null), new PhoneVerificationCallbacks
        {
            CodeSent = (id, _) => sent.TrySetResult(id),
            VerificationFailed = message => sent.TrySetException(new InvalidOperationException(message)),
        });
        // Bounds the wait to 20 seconds, so a verification that never answers fails the setup
        // instead of blocking the run.
        await sent.Task.WaitAsync(TimeSpan.FromSeconds(20));
        await game.WhenIdleAsync();
    }

    [Fact]
    public async Task An_operator_reads_the_servers_mail_and_sms_newest_first_and_by_channel()
    {
        var all = OperatorTool.Ok(await OperatorTool.RunAsync(_environment, "--server", Url, "--json", "outbox")).Json.AsArray();
        // Newest first: the SMS was requested after the reset mail, so the mail sits at index 1.
        Assert.Equal(["sms", "mail"], all.Select(m => (string)m!["channel"]!));
        var mail = all[1]!;
        Assert.Equal("ann@example.com", (string)mail["to"]!);
        Assert.False(string.IsNullOrEmpty((string?)mail["link"]));
        // Passes whether the field is absent or null; the mail is reached by its link, not by a
        // file path.
        Assert.Null(mail["file"]);

        var sms = OperatorTool.Ok(await OperatorTool.RunAsync(_environment, "--server", Url, "outbox", "--sms", "-n", "1"));
        Assert.Contains("sms   to +15550100", sms.Out);
        Assert.DoesNotContain("ann@example.com", sms.Out);

        // The outbox holds one message per channel, so the filter must leave exactly one, and it
        // must be the mail.
        var mailOnly = OperatorTool.Ok(await OperatorTool.RunAsync(_environment, "--server", Url, "--json", "outbox", "--mail")).Json.AsArray();
        Assert.Equal("mail", (string)Assert.Single(mailOnly)!["channel"]!);
    }

    [Fact]
    public async Task Users_shows_the_servers_accounts_beside_the_user_documents()
    {
        // Writes the user document through the server with the operator's token, under the same id
        // as the account.
        await using var store = new Zentarra.Remote.ServerDocumentStore(_kit.Url, new Zentarra.Remote.ServerStoreOptions { Token = _environment["ZENTARRA_OPERATOR_TOKEN"] });
        await store.SetAsync("users/" + _ann, new Dictionary<string, object?> { ["email"] = "ann@example.com", ["totalPoints"] = "40", ["isBlocked"] = false });

        var list = OperatorTool.Ok(await OperatorTool.RunAsync(_environment, "--server", Url, "--json", "users", "list")).Json.AsArray();
        // Account and document share an id, so they must come out as one row with the account
        // nested in it, not as two.
        var ann = Assert.Single(list)!;
        Assert.Equal(_ann, (string)ann["id"]!);
        Assert.Equal("ann@example.com", (string)ann["account"]!["email"]!);
        // Searches the whole JSON text, so a password hash field would be caught at any depth.
        Assert.DoesNotContain("hash", list.ToJsonString());

        // Found by the account's e-mail as a player might type it.
        var shown = OperatorTool.Ok(await OperatorTool.RunAsync(_environment, "--server", Url, "users", "show", " Ann@Example.com "));
        // The padded, differently cased address must still find the account, and the output must
        // show both the account line and the document's fields.
        Assert.Contains($"account {_ann}: ann@example.com", shown.Out);
        Assert.Contains("totalPoints", shown.Out);

        // This text matches neither an id nor an e-mail, so the command ends with exit code 1 and
        // repeats what was searched for.
        var missing = await OperatorTool.RunAsync(_environment, "--server", Url, "users", "show", "nobody-here");
        Assert.Equal(1, missing.Code);
        Assert.Contains("No user 'nobody-here'", missing.Err);
    }

    [Fact]
    public async Task A_player_token_or_an_unknown_one_reads_nothing()
    {
        await using var player = _kit.Create(_folder.Combine("player"));
        Assert.True((await player.CheckAndFixDependenciesAsync()).IsAvailable);
        await player.CreateUserWithEmailAndPasswordAsync("bob@example.com", "a-long-password-2");
        await player.WhenIdleAsync();
        // Takes the player's token from the session file that the client wrote to its folder,
        // after waiting for the client to become idle.
        var session = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(_folder.Combine("player", Zentarra.Remote.Auth.ServerAuthService.SessionFileName)));
        var playerToken = (string)session!["token"]!;

        foreach (var (token, said) in new[] { ("not-a-token", "did not take the operator token"), (playerToken, "Only operators may read the outbox.") })
        {
            // Copies the shared environment so that HOME stays and only the token changes for this
            // pass.
            var environment = new Dictionary<string, string?>(_environment) { ["ZENTARRA_OPERATOR_TOKEN"] = token };
            var refused = await OperatorTool.RunAsync(environment, "--server", Url, "outbox");
            Assert.Equal(1, refused.Code);
            Assert.Contains(said, refused.Err);
            Assert.DoesNotContain("+15550100", refused.Out + refused.Err);
        }
        // Calls the accounts API without the tool to check that the server itself refuses. The
        // exception types separate the causes: a known player's token is denied access, while an
        // unknown token has its session refused.
        await Assert.ThrowsAsync<Zentarra.Platform.Database.DocumentAccessDeniedException>(
            () => Zentarra.Remote.OperatorAccounts.ListAsync(_kit.Url, playerToken));
        await Assert.ThrowsAsync<Zentarra.Remote.SessionRefusedException>(
            () => Zentarra.Remote.OperatorAccounts.FindByEmailAsync(_kit.Url, "not-a-token", "ann@example.com"));
    }

    public async Task DisposeAsync()
    {
        // Stops the kit before the folder holding the clients' files is removed.
        await _kit.DisposeAsync();
        _folder.Dispose();
    }
}
