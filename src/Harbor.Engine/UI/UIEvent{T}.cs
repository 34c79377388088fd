/*
 * Runs callbacks in the order added, looping over a cached array copy of the list that each change
 * discards, so listeners may add or remove others mid-call.
 */
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.UI;

/// <summary>A list of listeners that receive a value (a toggle's state, a slider's value).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Drops only the earliest match: a listener added twice still runs once.
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var listeners = _snapshot ??= _listeners.ToArray();
        foreach (var listener in listeners)
        {
            // Caught per listener, so one that throws does not stop the rest.
            try { listener(value); }
            catch (Exception ex) { EngineLog.Exception(ex, "UI event listener"); }
        }
    }
}
