namespace GrimQuarter.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Module, string Message);

/// <summary>Where log lines go; the desktop writes them to the console and a file, tests keep them.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Leveled log with a module prefix per line. One per app host, never a static.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void Write(LogLevel level, string module, string message)
    {
        if (level < MinimumLevel)
            return;
        var entry = new LogEntry(level, module, message);
        foreach (var sink in sinks)
            sink.Write(entry);
    }

    public void Debug(string module, string message) => Write(LogLevel.Debug, module, message);
    public void Info(string module, string message) => Write(LogLevel.Info, module, message);
    public void Warning(string module, string message) => Write(LogLevel.Warning, module, message);
    public void Error(string module, string message) => Write(LogLevel.Error, module, message);

    public static string Format(in LogEntry e) => $"[{e.Level.ToString().ToUpperInvariant()}] {e.Module}: {e.Message}";
}

/// <summary>Keeps every entry in memory; used by tests and by the headless demo.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    public IReadOnlyList<LogEntry> Entries => entries;
    public void Write(in LogEntry entry) => entries.Add(entry);
    public bool Contains(LogLevel level, string fragment) =>
        entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
}
