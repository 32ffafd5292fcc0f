using Zentarra.Local.Auth;
using Zentarra.Platform.Auth;
using Zentarra.TestSupport.AuthContract;

namespace Zentarra.Local.Tests.Auth;

/// <summary>The embedded accounts service under the auth contract: its accounts and outbox live in the contract's data folder.</summary>
public sealed class LocalAuthUnderTest : IAuthUnderTest
{
    private ManualClock _clock = null!;

    public Task StartAsync(ManualClock clock)
    {
        _clock = clock;
        return Task.CompletedTask;
    }

    public IAuthService Create(string dataDir) =>
        new LocalAuthService(dataDir, _clock, new LocalAuthOptions { PasswordHashIterations = AuthFixture.TestIterations });

    public string SessionFileIn(string dataDir) => Path.Combine(dataDir, LocalAuthService.SessionFileName);

    public Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync(string dataDir) => Task.FromResult<IReadOnlyList<OutboxEntry>>(
        new Outbox(dataDir).Read().Select(m => new OutboxEntry(m.Channel == OutboxChannel.Mail ? "mail" : "sms", m.To, m.Subject, m.Body, m.Link, m.CreatedAt)).ToList());

    public Task WhenIdleAsync(IAuthService service) => ((LocalAuthService)service).WhenIdleAsync();

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

public sealed class LocalAuthAccountContractTests : AuthAccountContract<LocalAuthUnderTest>;

public sealed class LocalAuthResetContractTests : AuthResetContract<LocalAuthUnderTest>;

public sealed class LocalAuthPhoneContractTests : AuthPhoneContract<LocalAuthUnderTest>;
