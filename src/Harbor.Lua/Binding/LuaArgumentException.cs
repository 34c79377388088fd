namespace Harbor.Lua.Binding;

/// <summary>An argument from Lua that the exported function cannot take; the wrapper turns it into a Lua
/// error naming the function and the argument.</summary>
public sealed class LuaArgumentException(int index, string problem) : Exception(problem)
{
    /// <summary>Argument position from 1; 0 for a wrong argument count.</summary>
    public int Index { get; } = index;

    public string Describe(string function) => Index == 0
        ? $"wrong number of arguments to '{function}' ({Message})"
        : $"bad argument #{Index} to '{function}' ({Message})";
}
