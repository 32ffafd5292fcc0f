namespace Zentarra.Server;

public sealed class ServerOptions
{
    /// <summary>The PostgreSQL database holding the shared store (an Npgsql connection string).</summary>
    public required string ConnectionString { get; init; }

    /// <summary>Addresses to listen on, such as <c>http://127.0.0.1:8080</c>; port 0 picks a free one.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:8080"];

    /// <summary>The certificate (with its private key) the <c>https://</c> addresses present; games off this machine speak only https.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate { get; init; }

    /// <summary>How often listeners' changes are looked for when no commit of this server woke the feed (other servers' commits).</summary>
    public TimeSpan ChangePollInterval { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>The id of the settings document in <c>settings</c>, whose point value and minimums a cash-out is checked against.</summary>
    public string SettingsDocumentId { get; init; } = new Zentarra.Platform.Config.AppConfig().SettingsDocumentId;

    /// <summary>
    /// How long changes stay in the change table: a listener that comes back within it resumes with every
    /// change it missed; one away longer gets the current state of what it listens to instead.
    /// </summary>
    public TimeSpan ChangeRetention { get; init; } = DefaultChangeRetention;

    public static readonly TimeSpan DefaultChangeRetention = TimeSpan.FromMinutes(15);

    /// <summary>How often old changes are pruned (<see cref="Timeout.InfiniteTimeSpan"/>: only by <see cref="ZentarraServer.PruneChangesAsync"/>).</summary>
    public TimeSpan ChangePruneInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Source of the commit time written for server timestamps, and of the accounts service's time (lock-outs, code lifetimes).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The accounts service's limits: password work factor, lock-out, code lifetimes.</summary>
    public Zentarra.Platform.Auth.AuthPolicy Auth { get; init; } = new();
}
