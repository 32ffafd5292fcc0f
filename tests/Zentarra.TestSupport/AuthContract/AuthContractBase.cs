using Xunit;
using Zentarra.Platform.Auth;

namespace Zentarra.TestSupport.AuthContract;

/// <summary>A message the accounts service wrote in place of a mail or an SMS.</summary>
public sealed record OutboxEntry(string Channel, string To, string Subject, string Body, string? Link, DateTimeOffset CreatedAt);

/// <summary>
/// One accounts implementation as the contract drives it: fresh accounts for each test class instance,
/// services over them (runs of the game) in a player's data folder, and what they wrote.
/// </summary>
public interface IAuthUnderTest : IAsyncDisposable
{
    /// <summary>Prepares fresh accounts (a server, a database) whose service keeps time by <paramref name="clock"/>.</summary>
    Task StartAsync(ManualClock clock);

    /// <summary>A service over these accounts and <paramref name="dataDir"/> (another run of the game); its dependency check has not run.</summary>
    IAuthService Create(string dataDir);

    /// <summary>The file in <paramref name="dataDir"/> that keeps the session between runs.</summary>
    string SessionFileIn(string dataDir);

    /// <summary>Every message written so far, newest first.</summary>
    Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync(string dataDir);

    /// <summary>Completes when every call made on <paramref name="service"/> so far has finished.</summary>
    Task WhenIdleAsync(IAuthService service);
}

/// <summary>
/// What every accounts service must do, run against each implementation: a test project closes each
/// contract part over its <see cref="IAuthUnderTest"/>. Each test class instance gets fresh accounts, one
/// player's data folder and a clock that moves only when the test moves it (the service's own clock, or
/// the server's).
/// </summary>
public abstract class AuthContractBase<TAuth> : IAsyncLifetime where TAuth : IAuthUnderTest, new()
{
    private readonly List<IAuthService> _services = new();
    private readonly TAuth _auth = new();

    protected ManualClock Clock { get; } = new();

    /// <summary>The player's data folder, shared by every service a test makes.</summary>
    protected TempFolder Data { get; } = new();

    protected string SessionFile => _auth.SessionFileIn(Data.Path);

    protected Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync() => _auth.ReadOutboxAsync(Data.Path);

    protected Task WhenIdleAsync(IAuthService service) => _auth.WhenIdleAsync(service);

    protected Task<IAuthService> NewServiceAsync()
    {
        var service = _auth.Create(Data.Path);
        _services.Add(service);
        return Task.FromResult(service);
    }

    /// <summary>A service whose dependency check has run.</summary>
    protected async Task<IAuthService> ReadyServiceAsync()
    {
        var service = await NewServiceAsync();
        var status = await service.CheckAndFixDependenciesAsync();
        Assert.True(status.IsAvailable, status.Reason);
        return service;
    }

    /// <summary>Ends a run of the game: the service closes after its calls finished.</summary>
    protected static async Task CloseAsync(IAuthService service)
    {
        if (service is IAsyncDisposable disposable)
            await disposable.DisposeAsync();
    }

    protected async Task<IReadOnlyList<OutboxEntry>> MailsAsync() => (await ReadOutboxAsync()).Where(m => m.Channel == "mail").ToList();

    protected async Task<IReadOnlyList<OutboxEntry>> SmsAsync() => (await ReadOutboxAsync()).Where(m => m.Channel == "sms").ToList();

    /// <summary>Asks for a phone code; the verification id and resend token, or the failure's text.</summary>
    protected static async Task<(string? Id, ResendToken? Resend, string? Failure)> RequestCodeAsync(IAuthService service, string phone, ResendToken? resend = null)
    {
        var sent = new TaskCompletionSource<(string, ResendToken)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var failed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        service.VerifyPhoneNumber(new PhoneVerificationRequest(phone, 120_000, resend), new PhoneVerificationCallbacks
        {
            CodeSent = (id, token) => sent.TrySetResult((id, token)),
            VerificationFailed = message => failed.TrySetResult(message),
        });
        var first = await Task.WhenAny(sent.Task, failed.Task).WaitAsync(TimeSpan.FromSeconds(20));
        if (first == failed.Task)
            return (null, null, await failed.Task);
        var (verificationId, resendToken) = await sent.Task;
        return (verificationId, resendToken, null);
    }

    /// <summary>A code sent to <paramref name="phone"/>: its verification id and the code the newest SMS to it holds.</summary>
    protected async Task<(string Id, string Code)> CodeForAsync(IAuthService service, string phone)
    {
        var (id, _, failure) = await RequestCodeAsync(service, phone);
        Assert.True(id is not null, failure);
        var sms = (await SmsAsync()).First(m => m.To == phone);
        var code = sms.Body[..6];
        Assert.True(code.All(char.IsAsciiDigit), sms.Body);
        return (id!, code);
    }

    /// <summary>The reset code of a reset mail, as its link carries it.</summary>
    protected static string ResetTokenOf(OutboxEntry mail)
    {
        Assert.NotNull(mail.Link);
        Assert.StartsWith(AuthMail.ResetLinkPrefix, mail.Link);
        return mail.Link![AuthMail.ResetLinkPrefix.Length..];
    }

    public Task InitializeAsync() => _auth.StartAsync(Clock);

    public async Task DisposeAsync()
    {
        foreach (var service in _services)
            await CloseAsync(service);
        await _auth.DisposeAsync();
        Data.Dispose();
    }
}
