namespace Zentarra.Local.Store;

public sealed class SqliteStoreOptions
{
    /// <summary>How often the store looks for commits made by other processes.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>How long a write waits for another process's lock before failing (rounded up to whole seconds).</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Source of the commit time written for server timestamps.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Open without writing anything: reads and listeners work, every write fails.</summary>
    public bool ReadOnly { get; init; }
}
