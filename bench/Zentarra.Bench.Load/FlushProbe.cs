using System.Diagnostics;

namespace Zentarra.Bench.Load;

/// <summary>
/// The disk's own flush time while a run measures: every 20 ms it writes 8 KiB to a file in the temporary
/// folder (where both stores keep their files) and flushes it to the disk, as a commit does. A store's
/// commit tail cannot be shorter than the disk's, so the two are read side by side.
/// </summary>
internal sealed class FlushProbe : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "zentarra-load-flush-" + Guid.NewGuid().ToString("N"));
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    private FlushProbe()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "flush probe" };
        _thread.Start();
    }

    public Samples Flushes { get; } = new();

    public static FlushProbe Start() => new();

    private void Run()
    {
        var block = new byte[8192];
        using var file = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        while (!_stop.IsCancellationRequested)
        {
            var start = Stopwatch.GetTimestamp();
            file.Position = 0;
            file.Write(block);
            file.Flush(flushToDisk: true);
            Flushes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            _stop.Token.WaitHandle.WaitOne(20);
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _thread.Join();
        File.Delete(_path);
    }
}
