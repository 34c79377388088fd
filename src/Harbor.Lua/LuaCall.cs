using Harbor.Lua.Binding;

namespace Harbor.Lua;

/// <summary>
/// One call of a Lua function with its arguments pushed one by one, for callers that pass elements of
/// Lua tables without making a handle for each (per-frame list rendering). Made by
/// <see cref="LuaFunction.PrepareCall"/>; <see cref="Invoke"/> must follow on the same frame of C# code.
/// Nothing here allocates. Main thread only.
/// </summary>
public unsafe ref struct LuaCall
{
    readonly LuaFunction? _function;
    readonly IntPtr _L;
    readonly int _top;
    int _count;

    internal LuaCall(LuaFunction function, IntPtr L, int top)
    {
        _function = function;
        _L = L;
        _top = top;
    }

    /// <summary>False when the function was released: pushes do nothing and the call is skipped.</summary>
    public readonly bool IsReady => _L != IntPtr.Zero;

    public void Push(long value)
    {
        if (_L == IntPtr.Zero) return;
        LuaNative.lua_pushinteger(_L, value);
        _count++;
    }

    public void Push(bool value)
    {
        if (_L == IntPtr.Zero) return;
        LuaNative.lua_pushboolean(_L, value ? 1 : 0);
        _count++;
    }

    /// <summary>Pushes <paramref name="table"/>[<paramref name="index"/>] (a raw read; nil when the table is released).</summary>
    public void PushElement(LuaTable table, long index)
    {
        if (_L == IntPtr.Zero) return;
        table.Push(_L);
        LuaNative.lua_rawgeti(_L, -1, index);
        LuaNative.lua_remove(_L, -2);
        _count++;
    }

    /// <summary>Runs the call without results; false when the function was released or raised an error (which is reported).</summary>
    public bool Invoke()
    {
        if (_L == IntPtr.Zero) return false;
        return _function!.RunPrepared(_L, _top, _count);
    }
}
