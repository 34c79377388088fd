using Harbor.Lua;

/// <summary>Values the scripts save on a list widget's item; Lua handles among them are released with the item.</summary>
internal static class SavedValues
{
    public static void Set(Dictionary<string, object?> values, string? key, object? value)
    {
        if (key is null)
            return;
        if (values.TryGetValue(key, out var old) && !ReferenceEquals(old, value))
            (old as LuaReference)?.Release();
        values[key] = value;
    }

    public static object? Get(Dictionary<string, object?> values, string? key) =>
        key is not null && values.TryGetValue(key, out var value) ? value : null;

    public static void Clear(Dictionary<string, object?> values)
    {
        foreach (var value in values.Values)
            (value as LuaReference)?.Release();
        values.Clear();
    }
}
