using Xunit;
using Zentarra.Platform.Auth;

namespace Zentarra.TestSupport.AuthContract;

/// <summary>A message the accounts service wrote in place of a mail or an SMS.</summary>
public sealed record OutboxEntry(string Channel, string To, string Subject, string Body, string? Link, DateTimeOffset CreatedAt);

/// <summary>
/// What every accounts service must do, run against each implementation: a test project derives a class
/// per contract part and says how to make its service. Each test class instance gets fresh accounts, one
/// player's data folder and a clock that moves only when the test moves it (the service's own clock, or
/// the server's).
/// </summary>
public abstract class AuthContractBase : IAsyncLifetime
{
    private readonly List<IAuthService> _services = new();

    protected ManualClock Clock { get; } = new();

    /// <summary>The player's data folder, shared by every service a test makes.</summary>
    protected TempFolder Data { get; } = new();

    /// <summary>Makes a service over this instance's accounts and data folder (another run of the game); its dependency check has not run.</summary>
    protected abstract Task<IAuthService> CreateServiceAsync();

    /// <summary>The file in the data folder that keeps the session between runs.</summary>
    protected abstract string SessionFile { get; }

    /// <summary>Every message written so far, newest first.</summary>
    protected abstract Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync();

    /// <summary>Completes when every call made on <paramref name="service"/> so far has finished.</summary>
    protected abstract Task WhenIdleAsync(IAuthService service);

    /// <summary>Prepares what <see cref="CreateServiceAsync"/> needs (a server, a database).</summary>
    protected virtual Task SetUpAsync() => Task.CompletedTask;

    /// <summary>Releases what <see cref="SetUpAsync"/> made, after the services are closed.</summary>
    protected virtual Task CleanUpAsync() => Task.CompletedTask;

    protected async Task<IAuthService> NewServiceAsync()
    {
        var service = await CreateServiceAsync();
        _services.Add(service);
        return service;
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

    public Task InitializeAsync() => SetUpAsync();

    public async Task DisposeAsync()
    {
        foreach (var service in _services)
            await CloseAsync(service);
        await CleanUpAsync();
        Data.Dispose();
    }
}
