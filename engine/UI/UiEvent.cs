/*
 * Keeps listeners in an array that is never changed in place: adding or removing swaps in a new
 * one, and raising walks the array it found at the start. Both classes work alike; the second
 * hands each listener a value.
 */
namespace Nubiro.Engine.UI;

/// <summary>A list of listeners (button clicks and the like). Invoking allocates nothing; a listener's exception is logged.</summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        // Delegates match by target and method, and only the first match goes: from A, B, A,
        // removing A leaves B, A.
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = [.. list];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        // Listeners added or removed during this loop count from the next Invoke; one just removed
        // may still run now.
        var ls = _listeners;
        for (var i = 0; i < ls.Length; i++)
        {
            try { ls[i](); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners taking a value (value changed, end edit).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = [.. list];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var ls = _listeners;
        for (var i = 0; i < ls.Length; i++)
        {
            // Caught per listener, so one that throws does not keep later ones from getting the
            // value.
            try { ls[i](value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}
