using Harbor.Lua;

/// <summary>
/// The value a count-up tweens and how it is reported: every value while the count is not over; the
/// first time the end value is reached it is reported once more and the count is over; after that only
/// end values are passed on (a loop that comes back to the end), one call each.
/// </summary>
internal sealed class RiseReport<T>(T start, T end, Action<T>? report, Delegate? owned = null) where T : struct
{
    T _value = start;
    bool _over;
    Action<T>? _report = report;

    public T Read() => _value;

    public void Write(T value)
    {
        _value = value;
        bool atEnd = EqualityComparer<T>.Default.Equals(value, end);
        if (_over)
        {
            if (atEnd)
                _report?.Invoke(value);
            return;
        }
        _report?.Invoke(value);
        if (!atEnd)
            return;
        _over = true;
        _report?.Invoke(value);
    }

    /// <summary>Lets go of the callback (a Lua function is released) once the tween is killed.</summary>
    public void Release()
    {
        LuaFunction.ReleaseCallback(owned ?? _report);
        _report = null;
    }
}
