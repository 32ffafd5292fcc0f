using Zentarra.Local.Auth;
using Zentarra.Platform.Auth;
using Zentarra.TestSupport.AuthContract;

namespace Zentarra.Local.Tests.Auth;

/// <summary>The embedded accounts service under the auth contract: its accounts and outbox live in the contract's data folder.</summary>
internal static class LocalAuthContract
{
    public static IAuthService Create(string dataDir, ManualClock clock) =>
        new LocalAuthService(dataDir, clock, new LocalAuthOptions { PasswordHashIterations = AuthFixture.TestIterations });

    public static IReadOnlyList<OutboxEntry> Outbox(string dataDir) =>
        new Outbox(dataDir).Read().Select(m => new OutboxEntry(m.Channel == OutboxChannel.Mail ? "mail" : "sms", m.To, m.Subject, m.Body, m.Link, m.CreatedAt)).ToList();

    public static string SessionFile(string dataDir) => Path.Combine(dataDir, LocalAuthService.SessionFileName);
}

public sealed class LocalAuthAccountContractTests : AuthAccountContract
{
    protected override Task<IAuthService> CreateServiceAsync() => Task.FromResult(LocalAuthContract.Create(Data.Path, Clock));
    protected override string SessionFile => LocalAuthContract.SessionFile(Data.Path);
    protected override Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync() => Task.FromResult(LocalAuthContract.Outbox(Data.Path));
    protected override Task WhenIdleAsync(IAuthService service) => ((LocalAuthService)service).WhenIdleAsync();
}

public sealed class LocalAuthResetContractTests : AuthResetContract
{
    protected override Task<IAuthService> CreateServiceAsync() => Task.FromResult(LocalAuthContract.Create(Data.Path, Clock));
    protected override string SessionFile => LocalAuthContract.SessionFile(Data.Path);
    protected override Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync() => Task.FromResult(LocalAuthContract.Outbox(Data.Path));
    protected override Task WhenIdleAsync(IAuthService service) => ((LocalAuthService)service).WhenIdleAsync();
}

public sealed class LocalAuthPhoneContractTests : AuthPhoneContract
{
    protected override Task<IAuthService> CreateServiceAsync() => Task.FromResult(LocalAuthContract.Create(Data.Path, Clock));
    protected override string SessionFile => LocalAuthContract.SessionFile(Data.Path);
    protected override Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync() => Task.FromResult(LocalAuthContract.Outbox(Data.Path));
    protected override Task WhenIdleAsync(IAuthService service) => ((LocalAuthService)service).WhenIdleAsync();
}
