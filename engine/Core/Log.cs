using System.Collections.Concurrent;

namespace Nubiro.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>
/// One log line. <paramref name="Notice"/>: a line the app means for its user's terminal whatever its level (its
/// start-up lines: where the backend runs, where its mail and its log go).
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time, bool Notice = false)
{
    /// <summary>The line as the terminal and the log file show it: warnings, errors and exceptions name their level.</summary>
    public string Text => Level switch
    {
        LogLevel.Info => Message,
        LogLevel.Warning => "warning: " + Message,
        LogLevel.Error => "error: " + Message,
        _ => "exception: " + Message,
    };
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The platform log. Lines go to every global sink (the console by default) and to every
/// capture opened on the current execution flow, so parallel tests never see each other's lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    /// <summary>The console sink: every line by default; the desktop app narrows it when its log goes to a file.</summary>
    public static TerminalLogSink Terminal { get; } = new();
    private static ILogSink[] _sinks = [Terminal];
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>An information line that the terminal shows also when it shows only warnings and errors.</summary>
    public static void Notice(string message) => Write(new LogEntry(LogLevel.Info, message, WallClock.Now, Notice: true));
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Exception, context is null ? ex.ToString() : context + ": " + ex);

    public static void Write(LogLevel level, string message) => Write(new LogEntry(level, message, WallClock.Now));

    private static void Write(in LogEntry entry)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(entry); } catch { /* a broken sink must not break the caller */ }
        }
        for (var cap = CurrentCapture.Value; cap is not null; cap = cap.Parent)
            cap.Add(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Silences or restores the console sink (tests keep their output short).</summary>
    public static bool ConsoleEnabled { get; set; } = true;


    /// <summary>Opens a capture of every line written on this flow (and flows started from it) until disposed.</summary>
    public static LogCapture Capture()
    {
        var cap = new LogCapture(CurrentCapture.Value, c => CurrentCapture.Value = c.Parent);
        CurrentCapture.Value = cap;
        return cap;
    }
}

/// <summary>
/// The terminal: lines of <see cref="MinimumLevel"/> and above, and notices, on standard output (errors and exceptions
/// on standard error). The writers are the console's unless given.
/// </summary>
public sealed class TerminalLogSink(TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    /// <summary>The lowest level shown; <see cref="LogLevel.Info"/> shows every line.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether the terminal shows this line.</summary>
    public bool Shows(in LogEntry entry) => entry.Level >= MinimumLevel || entry.Notice;

    public void Write(in LogEntry entry)
    {
        if (ReferenceEquals(this, Log.Terminal) && !Log.ConsoleEnabled) return;
        if (!Shows(entry)) return;
#pragma warning disable RS0030 // the terminal sink itself
        if (entry.Level >= LogLevel.Error) (errors ?? Console.Error).WriteLine(entry.Text);
        else (output ?? Console.Out).WriteLine(entry.Text);
#pragma warning restore RS0030
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    private readonly Action<LogCapture> _onDispose;
    private bool _disposed;

    internal LogCapture(LogCapture? parent, Action<LogCapture> onDispose)
    {
        Parent = parent;
        _onDispose = onDispose;
    }

    internal LogCapture? Parent { get; }

    internal void Add(in LogEntry entry)
    {
        if (!_disposed) _entries.Enqueue(entry);
    }

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);
    public string AllText => string.Join("\n", Entries.Select(e => e.Message));
    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _onDispose(this);
    }
}
