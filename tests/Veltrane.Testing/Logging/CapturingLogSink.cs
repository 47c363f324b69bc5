namespace Veltrane.Engine.Logging;

/// <summary>Keeps every line in order, for tests that assert on exact log text.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The messages of every line, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _entries.Select(e => e.Message).ToArray(); }
    }

    public IEnumerable<string> LinesAt(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _entries.Add(new LogEntry(level, message));
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);
