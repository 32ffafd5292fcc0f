/*
 * Has a game client create an account, ask for a password reset and start a phone verification,
 * which leaves one mail and one SMS in the server's outbox. The tests then run the outbox command
 * over that server, once with the operator token and once each with a player's token and an
 * unknown one. The setup order matters, because the listing is expected newest first.
 */
using Zentarra.Platform.Auth;
using Zentarra.Server.Tests.Auth;
using Zentarra.TestSupport;

namespace Zentarra.Server.Tests.Admin;

/// <summary>'outbox' on a server reads the mail and SMS of the server's accounts service, and only with an operator token.</summary>
public sealed class ServerOutboxTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private readonly TempFolder _folder = new();
    private readonly ServerAuthKit _kit;
    private readonly Dictionary<string, string?> _environment = new();

    /// <summary>
    /// The kit needs the clock, and a field initializer cannot use another instance field, so it is
    /// built here.
    /// </summary>
    public ServerOutboxTests() => _kit = new ServerAuthKit(_clock);

    private string Url => _kit.Url.ToString();

    public async Task InitializeAsync()
    {
        await _kit.StartAsync();
        _environment["HOME"] = _folder.Combine("home");
        _environment["ZENTARRA_OPERATOR_TOKEN"] = await _kit.Server.Tokens.IssueOperatorAsync();
        await using var game = _kit.Create(_folder.Combine("game"));
        Assert.True((await game.CheckAndFixDependenciesAsync()).IsAvailable);
        await game.CreateUserWithEmailAndPasswordAsync("ann@example.com", "a-long-password-1");
        await game.SendPasswordResetEmailAsync("ann@example.com");
        // Turns the callbacks into a task that can be awaited. Asynchronous continuations keep the
        // rest of the setup from running inside the client's callback.
        var sent = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        game.VerifyPhoneNumber(new PhoneVerificationRequest("+15550100", 120_000, null), new PhoneVerificationCallbacks
        {
            CodeSent = (id, _) => sent.TrySetResult(id),
            VerificationFailed = message => sent.TrySetException(new InvalidOperationException(message)),
        });
        // A failed verification rethrows its message here; if neither callback comes, the setup
        // fails after 20 seconds instead of hanging.
        await sent.Task.WaitAsync(TimeSpan.FromSeconds(20));
        await game.WhenIdleAsync();
    }

    [Fact]
    public async Task An_operator_reads_the_servers_mail_and_sms_newest_first_and_by_channel()
    {
        var all = OperatorTool.Ok(await OperatorTool.RunAsync(_environment, "--server", Url, "--json", "outbox")).Json.AsArray();
        // The SMS was requested after the mail, so it comes first and the mail is at index 1.
        Assert.Equal(["sms", "mail"], all.Select(m => (string)m!["channel"]!));
        var mail = all[1]!;
        Assert.Equal("ann@example.com", (string)mail["to"]!);
        Assert.False(string.IsNullOrEmpty((string?)mail["link"]));
        Assert.Null(mail["file"]);

        // The text form is checked here, where the channel filter must keep the mail's address
        // out.
        var sms = OperatorTool.Ok(await OperatorTool.RunAsync(_environment, "--server", Url, "outbox", "--sms", "-n", "1"));
        Assert.Contains("sms   to +15550100", sms.Out);
        Assert.DoesNotContain("ann@example.com", sms.Out);

        var mailOnly = OperatorTool.Ok(await OperatorTool.RunAsync(_environment, "--server", Url, "--json", "outbox", "--mail")).Json.AsArray();
        Assert.Equal("mail", (string)Assert.Single(mailOnly)!["channel"]!);
    }

    [Fact]
    public async Task A_player_token_or_an_unknown_one_reads_nothing()
    {
        await using var player = _kit.Create(_folder.Combine("player"));
        Assert.True((await player.CheckAndFixDependenciesAsync()).IsAvailable);
        await player.CreateUserWithEmailAndPasswordAsync("bob@example.com", "a-long-password-2");
        await player.WhenIdleAsync();
        // The client keeps its session in a file in its own folder; the token is read from there
        // once the client is idle.
        var session = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(_folder.Combine("player", Zentarra.Remote.Auth.ServerAuthService.SessionFileName)));
        var playerToken = (string)session!["token"]!;

        // The wording differs by cause: the server does not know the first token, while the second
        // is valid but belongs to a player.
        foreach (var (token, said) in new[] { ("not-a-token", "did not take the operator token"), (playerToken, "Only operators may read the outbox.") })
        {
            var environment = new Dictionary<string, string?>(_environment) { ["ZENTARRA_OPERATOR_TOKEN"] = token };
            var refused = await OperatorTool.RunAsync(environment, "--server", Url, "outbox");
            Assert.Equal(1, refused.Code);
            Assert.Contains(said, refused.Err);
            // The setup left an SMS to this number, so its absence shows that nothing leaked into
            // either stream.
            Assert.DoesNotContain("+15550100", refused.Out + refused.Err);
        }
    }

    public async Task DisposeAsync()
    {
        await _kit.DisposeAsync();
        _folder.Dispose();
    }
}
