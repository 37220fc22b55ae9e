using System.Collections.Concurrent;

namespace Nubiro.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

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
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Exception, context is null ? ex.ToString() : context + ": " + ex);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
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

    private sealed class ConsoleLogSink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (!ConsoleEnabled) return;
            var text = entry.Level switch
            {
                LogLevel.Info => entry.Message,
                LogLevel.Warning => "warning: " + entry.Message,
                LogLevel.Error => "error: " + entry.Message,
                _ => "exception: " + entry.Message,
            };
            if (entry.Level >= LogLevel.Error) Console.Error.WriteLine(text);
            else Console.Out.WriteLine(text);
        }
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
