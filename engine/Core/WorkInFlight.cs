using System.Diagnostics;
using System.Globalization;

namespace Nubiro.Engine;

/// <summary>
/// Work of one runtime that goes on beside its frames in real time: an HTTP request, a loader thread. The window
/// host does not need it (its clock is real time); the headless host, whose clock runs as fast as frames can be
/// made, waits on it instead of outrunning it, and says what was still going on when it gives up.
/// </summary>
public sealed class WorkInFlight
{
    private readonly object _gate = new();
    private readonly Dictionary<long, Item> _items = [];
    private long _nextId;
    private long _version;

    private sealed record Item(string What, long Started);

    /// <summary>How many pieces of work have begun and not ended.</summary>
    public int Count
    {
        get { lock (_gate) return _items.Count; }
    }

    /// <summary>Bumped by every begin, end and <see cref="Signal"/>; a waiter compares it to see that something happened.</summary>
    public long Version => Interlocked.Read(ref _version);

    /// <summary>Notes the start of a piece of work; disposing the result notes its end (once, from any thread).</summary>
    public IDisposable Begin(string what)
    {
        ArgumentNullException.ThrowIfNull(what);
        long id;
        lock (_gate)
        {
            id = ++_nextId;
            _items[id] = new Item(what, Stopwatch.GetTimestamp());
            _version++;
            Monitor.PulseAll(_gate);
        }
        return new Token(this, id);
    }

    /// <summary>Wakes a waiter without changing the count (work handed back to the main thread, for one).</summary>
    public void Signal()
    {
        lock (_gate)
        {
            _version++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until something begins, ends or signals after <paramref name="seen"/>, or the timeout passes.</summary>
    public bool WaitForChange(long seen, TimeSpan timeout)
    {
        var end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (_version == seen)
            {
                var left = end - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            return true;
        }
    }

    /// <summary>What is in flight, oldest first, each with how long it has been going on.</summary>
    public IReadOnlyList<string> Describe()
    {
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            return _items.OrderBy(p => p.Key)
                .Select(p => p.Value.What + " (" + ((double)(now - p.Value.Started) / Stopwatch.Frequency).ToString("0.0", CultureInfo.InvariantCulture) + " s)")
                .ToList();
        }
    }

    private void End(long id)
    {
        lock (_gate)
        {
            if (!_items.Remove(id)) return;
            _version++;
            Monitor.PulseAll(_gate);
        }
    }

    private sealed class Token(WorkInFlight owner, long id) : IDisposable
    {
        private int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0) owner.End(id);
        }
    }
}

/// <summary>A wait of the headless host that gave up while work it may have been waiting for was still going on.</summary>
public sealed class WorkTimeoutException(string message) : TimeoutException(message);
