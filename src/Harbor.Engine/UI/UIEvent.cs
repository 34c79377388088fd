using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.UI;

/// <summary>
/// A list of listeners a widget calls (a button's click, say). Listeners added or removed while the
/// event is being invoked take effect at the next invocation; a listener that throws is logged and
/// the others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        var listeners = _snapshot ??= _listeners.ToArray();
        foreach (var listener in listeners)
        {
            try { listener(); }
            catch (Exception ex) { EngineLog.Exception(ex, "UI event listener"); }
        }
    }
}
