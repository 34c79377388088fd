using Harbor.Lua;

/// <summary>A saved value of a list item, made by a Lua function the first time it is asked for.</summary>
internal static class SafeData
{
    public static object? Get(Dictionary<string, object?>? saved, string? key, Func<object?>? make)
    {
        try
        {
            if (saved is not null && key is not null && saved.TryGetValue(key, out var value) && value is not null)
                return value;
            if (make is null)
                return null;
            var made = make();
            if (saved is not null && key is not null)
                SavedValues.Set(saved, key, made);
            return made;
        }
        finally
        {
            LuaFunction.ReleaseCallback(make);
        }
    }
}
