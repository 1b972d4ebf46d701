using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using GrimQuarter.Engine;
using Raylib_cs;

namespace GrimQuarter.Desktop;

/// <summary>Warnings and errors to the console; every line to the log file.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= LogLevel.Warning)
            Console.Error.WriteLine(Log.Format(entry));
    }
}

/// <summary>
/// The log file in the user's data folder. The last few runs' logs are kept beside it
/// (grimquarter.1.log the run before, and so on), so a crash's log survives a few restarts.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "grimquarter.log";

    /// <summary>Earlier runs' logs kept: grimquarter.1.log to grimquarter.4.log.</summary>
    public const int KeptRuns = 4;

    public static string EarlierRun(string folder, int runsAgo) => System.IO.Path.Combine(folder, $"grimquarter.{runsAgo}.log");
    private readonly StreamWriter writer;
    private readonly TimeProvider time;

    private FileLogSink(StreamWriter writer, string path, TimeProvider time)
    {
        this.writer = writer;
        Path = path;
        this.time = time;
    }

    public string Path { get; }

    /// <summary>Null (and nothing thrown) when the folder cannot be written.</summary>
    public static FileLogSink? TryOpen(string folder, TimeProvider? time = null)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, FileName);
            for (int n = KeptRuns - 1; n >= 1; n--)
            {
                if (File.Exists(EarlierRun(folder, n)))
                    File.Move(EarlierRun(folder, n), EarlierRun(folder, n + 1), overwrite: true);
            }
            if (File.Exists(path))
                File.Move(path, EarlierRun(folder, 1), overwrite: true);
            var w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            return new FileLogSink(w, path, time ?? TimeProvider.System);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Write(in LogEntry entry)
    {
        try
        {
            writer.WriteLine($"{time.GetUtcNow():HH:mm:ss.fff} {Log.Format(entry)}");
        }
        catch (IOException)
        {
            // A full disk must not stop the game.
        }
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>Routes raylib's own messages into our log, and remembers its last warnings for start-up errors.</summary>
internal static unsafe partial class RaylibLog
{
    private static Log? target;
    private static readonly List<string> recentWarnings = [];

    public static IReadOnlyList<string> RecentWarnings => recentWarnings;

    public static void Attach(Log log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string message;
        if (OperatingSystem.IsLinux())
        {
            const int size = 2048;
            byte* buffer = stackalloc byte[size];
            int n = FormatVa(buffer, size, text, args);
            message = n <= 0 ? new string(text) : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
        }
        else
        {
            message = new string(text);
        }
        var lvl = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Info => LogLevel.Info,
            _ => LogLevel.Debug,
        };
        if (lvl >= LogLevel.Warning)
        {
            recentWarnings.Add(message);
            if (recentWarnings.Count > 20)
                recentWarnings.RemoveAt(0);
        }
        // Raylib's start-up warnings about a missing display are reported once, by us, in plain words.
        target?.Write(lvl == LogLevel.Warning && Program.StartingUp ? LogLevel.Info : lvl, "Raylib", message);
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatVa(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
