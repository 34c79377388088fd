using System.Numerics;
using Harbor.Lua.Binding;
using static Harbor.Lua.LuaNative;

namespace Harbor.Lua;

/// <summary>
/// A table argument read and written in place for the length of one exported call: the bulk form of a
/// function that would otherwise be called once per object. Nothing is copied or referenced, so a call
/// allocates nothing on the C# side, and a table the script keeps and hands back every frame is reused.
/// Access is raw (no metamethods); elements count from 1 as in Lua. A <c>ref struct</c>, so it cannot
/// outlive the call whose stack slot it names.
/// </summary>
public readonly unsafe ref struct LuaSequence
{
    readonly IntPtr _state;
    readonly int _index;
    // Numbers in the array part are read and written in place (see LuaTableArray); null when that is off.
    readonly byte* _table;

    internal LuaSequence(IntPtr state, int index)
    {
        _state = state;
        _index = index;
        _table = LuaTableArray.Of(state, index);
    }

    /// <summary>The raw length of the table (its sequence part).</summary>
    public int Length => (int)lua_rawlen(_state, _index);

    /// <summary>Element <paramref name="k"/> as an int; anything else (nil included) is an argument error.</summary>
    public int GetInt(int k)
    {
        var slot = LuaTableArray.Slot(_table, k);
        if (slot != null && slot->Tag == LuaTableArray.IntegerTag && slot->Bits == (int)slot->Bits)
            return (int)slot->Bits;
        var L = _state;
        int t = lua_rawgeti(L, _index, k);
        int isInteger;
        long v = lua_tointegerx(L, -1, &isInteger);
        if (isInteger == 0)
            v = t == LUA_TNUMBER ? (long)lua_tonumberx(L, -1, null) : long.MinValue;
        lua_settop(L, -2);
        if (t != LUA_TNUMBER || v < int.MinValue || v > int.MaxValue)
            throw Bad(k, t, "int");
        return (int)v;
    }

    /// <summary>Element <paramref name="k"/> as a float; anything but a number is an argument error.</summary>
    public float GetFloat(int k)
    {
        var slot = LuaTableArray.Slot(_table, k);
        if (slot != null)
        {
            if (slot->Tag == LuaTableArray.FloatTag)
                return (float)BitConverter.Int64BitsToDouble(slot->Bits);
            if (slot->Tag == LuaTableArray.IntegerTag)
                return (float)(double)slot->Bits;
        }
        var L = _state;
        int t = lua_rawgeti(L, _index, k);
        double v = lua_tonumberx(L, -1, null);
        lua_settop(L, -2);
        if (t != LUA_TNUMBER)
            throw Bad(k, t, "number");
        return (float)v;
    }

    /// <summary>Elements <paramref name="k"/> to k + 2 as a vector; anything but numbers is an argument error.</summary>
    public Vector3 GetVector3(int k)
    {
        float x = GetFloat(k), y = GetFloat(k + 1), z = GetFloat(k + 2);
        return new Vector3(x, y, z);
    }

    /// <summary>Stores the vector as elements <paramref name="k"/> to k + 2.</summary>
    public void SetVector3(int k, Vector3 value)
    {
        Set(k, value.X);
        Set(k + 1, value.Y);
        Set(k + 2, value.Z);
    }

    /// <summary>Stores a number as element <paramref name="k"/>.</summary>
    public void Set(int k, double value)
    {
        var slot = LuaTableArray.Slot(_table, k);
        if (slot != null)
        {
            slot->Bits = BitConverter.DoubleToInt64Bits(value);
            slot->Tag = LuaTableArray.FloatTag;
            return;
        }
        // Outside the array part: Lua places it (and may grow the array, which Slot reads afresh each time).
        lua_pushnumber(_state, value);
        lua_rawseti(_state, _index, k);
    }

    LuaArgumentException Bad(int k, int type, string expected) =>
        new(_index, type == LUA_TNUMBER
            ? $"element {k}: a number that does not fit {expected}"
            : $"element {k}: {(expected == "int" ? "number" : expected)} expected, got {LuaArgs.TypeName(type)}");
}
