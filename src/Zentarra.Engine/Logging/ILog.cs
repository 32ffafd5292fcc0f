/*
 * Defines the log contract and three sinks: one writes to a TextWriter, one discards, and one
 * keeps lines in a list and can pass them on to another log. LogLine pairs a level with its text,
 * and an extension method folds an exception into an error message, so a sink implements only the
 * three plain methods.
 */
namespace Zentarra.Engine;

/// <summary>The app's log: plain lines at three levels. The game's debug lines go through it too.</summary>
public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

public enum LogLevel { Info, Warn, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    /// <summary>
    /// A Warn line with text "low" becomes "[warn] low"; the invariant lower-casing keeps the tag
    /// the same in every culture.
    /// </summary>
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Text}";
}

public static class LogExtensions
{
    /// <summary>
    /// The exception's full text is appended, stack trace included, so one entry can span several
    /// lines.
    /// </summary>
    public static void Error(this ILog log, string message, Exception exception) =>
        log.Error(message + ": " + exception);
}

/// <summary>Writes lines to standard error, where they stay apart from a flow's report.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly TextWriter _writer;
    public ConsoleLog(TextWriter? writer = null) => _writer = writer ?? Console.Error;
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warn, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    private void Write(LogLevel level, string message)
    {
        // Locks the writer itself, so two logs sharing one writer do not mix their lines.
        lock (_writer) _writer.WriteLine(new LogLine(level, message).ToString());
    }
}

public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Info(string message) { }
    public void Warn(string message) { }
    public void Error(string message) { }
}

/// <summary>Keeps every line in memory (thread-safe), for tests and the headless host.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<LogLine> _lines = new();
    private readonly ILog? _echo;

    public MemoryLog(ILog? echo = null) => _echo = echo;

    /// <summary>
    /// Returns a copy made under the lock, so a caller can loop over it while other threads add
    /// lines.
    /// </summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); } }

    public bool Contains(string text) { lock (_lines) return _lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }

    public void Clear() { lock (_lines) _lines.Clear(); }

    /// <summary>
    /// The echo runs after the lock is released, so a slow one does not block other threads here.
    /// </summary>
    public void Info(string message) { Add(LogLevel.Info, message); _echo?.Info(message); }
    public void Warn(string message) { Add(LogLevel.Warn, message); _echo?.Warn(message); }
    public void Error(string message) { Add(LogLevel.Error, message); _echo?.Error(message); }

    private void Add(LogLevel level, string text) { lock (_lines) _lines.Add(new LogLine(level, text)); }
}
