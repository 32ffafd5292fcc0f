using System.Collections.Concurrent;
using Zentarra.Engine;
using Zentarra.Engine.Timing;
using Zentarra.Local.Auth;

namespace Zentarra.Local.Tests.Auth;

/// <summary>A main-thread stand-in whose posted work runs only when the test pumps it.</summary>
public sealed class QueueContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    /// <summary>Runs posted work until <paramref name="done"/> holds; false when the bounded wait runs out.</summary>
    public bool PumpUntil(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (!done())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                if (_queue.TryTake(out var item, left))
                {
                    item.Callback(item.State);
                }
            }
            return true;
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs <paramref name="action"/> with this context current.</summary>
    public void Enter(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try { action(); }
        finally { SetSynchronizationContext(previous); }
    }
}

/// <summary>One data folder, one clock and a captured log, with services made over them.</summary>
public sealed class AuthFixture : IAsyncDisposable
{
    // Fast hashes keep the suite quick; the product default is checked on its own.
    public const int TestIterations = 1_000;

    private readonly List<LocalAuthService> _services = new();

    public TempFolder Dir { get; } = new();
    public ManualClock Clock { get; } = new();
    public MemoryLog Log { get; } = new();

    public IReadOnlyList<string> LogLines => Log.Lines.Select(l => l.Text).ToList();
    public ManualDelay Delay { get; } = new();

    public LocalAuthService NewService(Func<LocalAuthOptions, LocalAuthOptions>? tune = null)
    {
        var options = new LocalAuthOptions
        {
            PasswordHashIterations = TestIterations,
            Log = Log,
            Delay = Delay.Wait,
        };
        if (tune is not null) options = tune(options);
        var service = new LocalAuthService(Dir.Path, Clock, options);
        _services.Add(service);
        return service;
    }

    /// <summary>A service whose dependency check has run.</summary>
    public async Task<LocalAuthService> ReadyService(Func<LocalAuthOptions, LocalAuthOptions>? tune = null)
    {
        var service = NewService(tune);
        var status = await service.CheckAndFixDependenciesAsync();
        Assert.True(status.IsAvailable, status.Reason);
        return service;
    }

    public Outbox Outbox => new(Dir.Path);

    public async ValueTask DisposeAsync()
    {
        foreach (var s in _services) await s.DisposeAsync();
        Dir.Dispose();
    }
}

/// <summary>Delays that end only when the test releases them, so time-outs need no real waiting.</summary>
public sealed class ManualDelay
{
    private readonly ConcurrentQueue<(TimeSpan Length, TaskCompletionSource Done)> _waiting = new();

    public Task Wait(TimeSpan length, CancellationToken token)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        token.Register(() => done.TrySetCanceled(token));
        _waiting.Enqueue((length, done));
        return done.Task;
    }

    public IReadOnlyList<TimeSpan> Pending => _waiting.Select(w => w.Length).ToList();

    /// <summary>Ends every delay started so far.</summary>
    public void ReleaseAll()
    {
        while (_waiting.TryDequeue(out var w)) w.Done.TrySetResult();
    }
}
