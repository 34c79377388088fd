using Harbor.Lua;

/// <summary>
/// Stores callbacks in components' fields so that a Lua function handed in is released once nothing
/// will call it: when it is replaced, when the request it came with is ignored, or with the component.
/// </summary>
internal static class CallbackSlot
{
    public static void Replace(ref Action? field, Action? callback)
    {
        Refuse(field, callback);
        field = callback;
    }

    public static void Replace<T>(ref T? field, T? callback) where T : Delegate
    {
        if (!ReferenceEquals(field, callback))
            LuaFunction.ReleaseCallback(field);
        field = callback;
    }

    /// <summary>Releases <paramref name="callback"/> unless it is the one that is <paramref name="kept"/>.</summary>
    public static void Refuse(Action? callback, Action? kept)
    {
        if (!ReferenceEquals(callback, kept))
            LuaFunction.ReleaseCallback(callback);
    }
}
