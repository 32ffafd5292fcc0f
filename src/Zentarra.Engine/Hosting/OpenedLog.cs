namespace Zentarra.Engine.Hosting;

/// <summary>What the app asked to open outside itself: a web page or a share-sheet text.</summary>
public enum OpenedKind { Web, Share }

public sealed record OpenedRequest(OpenedKind Kind, string Text, DateTimeOffset At)
{
    public override string ToString() => $"{(Kind == OpenedKind.Web ? "web page" : "share text")}: {Text}";
}

/// <summary>
/// Records web pages and share texts instead of handing them to a browser or a share sheet, so a
/// flow can check them. Thread-safe: services may report from any thread.
/// </summary>
public sealed class OpenedLog
{
    private readonly List<OpenedRequest> _items = new();
    private readonly Func<DateTimeOffset> _now;

    public OpenedLog(Func<DateTimeOffset> now) => _now = now ?? throw new ArgumentNullException(nameof(now));

    public void Record(OpenedKind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_items) _items.Add(new OpenedRequest(kind, text, _now()));
    }

    public int Count { get { lock (_items) return _items.Count; } }

    public IReadOnlyList<OpenedRequest> Snapshot() { lock (_items) return _items.ToArray(); }

    /// <summary>Requests from position <paramref name="start"/> on.</summary>
    public IReadOnlyList<OpenedRequest> Since(int start) { lock (_items) return _items.Skip(start).ToArray(); }
}
