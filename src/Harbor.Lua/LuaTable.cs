using Harbor.Lua.Binding;

namespace Harbor.Lua;

/// <summary>
/// A Lua table held from C#. Reads and writes are raw (no metamethods), so they can never raise a Lua
/// error inside a managed frame. Main thread only.
/// </summary>
public sealed unsafe class LuaTable : LuaReference
{
    internal LuaTable(LuaEnvironment environment, int reference, string origin)
        : base(environment, reference, origin)
    {
    }

    /// <summary>The length of the sequence part (the raw length operator).</summary>
    public int Length
    {
        get
        {
            if (IsReleased)
                return 0;
            var L = Environment.State;
            Push(L);
            int n = (int)LuaNative.lua_rawlen(L, -1);
            LuaNative.lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>The number of entries under every kind of key (a raw traversal).</summary>
    public int Count
    {
        get
        {
            if (IsReleased)
                return 0;
            var L = Environment.State;
            Push(L);
            int n = 0;
            LuaNative.lua_pushnil(L);
            while (LuaNative.lua_next(L, -2) != 0)
            {
                n++;
                LuaNative.lua_pop(L, 1);
            }
            LuaNative.lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Whether the raw element at <paramref name="index"/> is a table.</summary>
    public bool IsTableAt(long index)
    {
        if (IsReleased)
            return false;
        var L = Environment.State;
        Push(L);
        bool isTable = LuaNative.lua_rawgeti(L, -1, index) == LuaNative.LUA_TTABLE;
        LuaNative.lua_pop(L, 2);
        return isTable;
    }

    /// <summary>The number under <paramref name="key"/> in the table at <paramref name="index"/>; false when
    /// that element is not a table or the value is not a number. Raw reads; nothing is allocated.</summary>
    public bool TryGetNumberAt(long index, string key, out double value)
    {
        value = 0;
        if (IsReleased)
            return false;
        var L = Environment.State;
        Push(L);
        bool found = false;
        if (LuaNative.lua_rawgeti(L, -1, index) == LuaNative.LUA_TTABLE)
        {
            LuaPush.String(L, key);
            if (LuaNative.lua_rawget(L, -2) == LuaNative.LUA_TNUMBER)
            {
                value = LuaNative.lua_tonumberx(L, -1, null);
                found = true;
            }
            LuaNative.lua_pop(L, 1);
        }
        LuaNative.lua_pop(L, 2);
        return found;
    }

    public void Set(string key, long value) { var L = BeginSet(key); if (L != 0) { LuaNative.lua_pushinteger(L, value); EndSet(L); } }

    public void Set(string key, double value) { var L = BeginSet(key); if (L != 0) { LuaNative.lua_pushnumber(L, value); EndSet(L); } }

    public void Set(string key, bool value) { var L = BeginSet(key); if (L != 0) { LuaNative.lua_pushboolean(L, value ? 1 : 0); EndSet(L); } }

    public void Set(string key, object? value) { var L = BeginSet(key); if (L != 0) { LuaPush.Object(L, value); EndSet(L); } }

    public void Set(long index, object? value)
    {
        if (IsReleased)
            return;
        var L = Environment.State;
        Push(L);
        LuaPush.Object(L, value);
        LuaNative.lua_rawseti(L, -2, index);
        LuaNative.lua_pop(L, 1);
    }

    /// <summary>The value under a string key, as <see cref="LuaArgs.ToObject"/> converts it.</summary>
    public object? Get(string key)
    {
        var L = BeginSet(key);
        if (L == 0)
            return null;
        LuaNative.lua_rawget(L, -2);
        return EndGet(L);
    }

    public object? Get(long index)
    {
        if (IsReleased)
            return null;
        var L = Environment.State;
        Push(L);
        LuaNative.lua_rawgeti(L, -1, index);
        return EndGet(L);
    }

    IntPtr BeginSet(string key)
    {
        if (IsReleased)
            return 0;
        var L = Environment.State;
        Push(L);
        LuaPush.String(L, key);
        return L;
    }

    static void EndSet(IntPtr L)
    {
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
    }

    static object? EndGet(IntPtr L)
    {
        object? value = LuaArgs.ToObject(L, -1);
        LuaNative.lua_pop(L, 2);
        return value;
    }
}
