using System.Runtime.InteropServices;
using static Harbor.Lua.LuaNative;

namespace Harbor.Lua;

/// <summary>
/// Direct reads and writes of the numbers in a Lua table's array part, for the bulk calls that move thousands
/// of numbers at once: through the C API each number costs two or three native calls, more than the work it
/// carries. This knows Lua 5.4's table and value layout, so it is checked once against the loaded library
/// (a table built through the API must read back through the layout, and a write through the layout must
/// read back through the API); when the check fails nothing uses it and every access goes through the API.
/// Only numbers are read or written this way, and only inside the array part: a number stored over any value
/// needs no collector barrier, and anything else (another type, the hash part) is left to the API.
/// </summary>
internal static unsafe class LuaTableArray
{
    // Lua 5.4: a value is 8 bytes of payload and a type tag; a table keeps its array size at offset 12 and the
    // array itself at 16, after the object header and two flag bytes.
    [StructLayout(LayoutKind.Sequential)]
    internal struct Value
    {
        public long Bits;
        public byte Tag;
    }

    const int LimitOffset = 12;
    const int ArrayOffset = 16;
    internal const byte IntegerTag = 0x03; // number, integer variant
    internal const byte FloatTag = 0x13;   // number, float variant
    const byte TrueTag = 0x11;             // boolean, true variant

    // 0 not checked yet, 1 the layout holds, -1 it does not.
    static int s_checked;

    /// <summary>Whether the layout holds for the loaded library (checked on a table of <paramref name="L"/> the first time).</summary>
    internal static bool Usable(IntPtr L)
    {
        if (s_checked == 0)
            s_checked = Check(L) ? 1 : -1;
        return s_checked > 0;
    }

    /// <summary>For tests: turns the direct access off (or back on, if the layout holds).</summary>
    internal static void Disable(bool disabled) => s_checked = disabled ? -1 : 0;

    /// <summary>The table at <paramref name="index"/> for <see cref="Slot"/>, or null to use the API alone.</summary>
    internal static byte* Of(IntPtr L, int index) => Usable(L) ? (byte*)lua_topointer(L, index) : null;

    /// <summary>Element <paramref name="k"/> (from 1) when it lies in the array part, else null.</summary>
    internal static Value* Slot(byte* table, int k)
    {
        uint at = (uint)(k - 1);
        if (table == null || at >= *(uint*)(table + LimitOffset))
            return null;
        return *(Value**)(table + ArrayOffset) + at;
    }

    static bool Check(IntPtr L)
    {
        if (sizeof(Value) != 16 || IntPtr.Size != 8 || lua_version(L) != 504)
            return false;
        lua_createtable(L, 3, 0);
        try
        {
            lua_pushnumber(L, 1.5);
            lua_rawseti(L, -2, 1);
            lua_pushinteger(L, -7);
            lua_rawseti(L, -2, 2);
            lua_pushboolean(L, 1);
            lua_rawseti(L, -2, 3);
            var table = (byte*)lua_topointer(L, -1);
            if (*(uint*)(table + LimitOffset) != 3)
                return false;
            Value* first = Slot(table, 1), second = Slot(table, 2), third = Slot(table, 3);
            if (first->Tag != FloatTag || BitConverter.Int64BitsToDouble(first->Bits) != 1.5
                || second->Tag != IntegerTag || second->Bits != -7 || third->Tag != TrueTag || Slot(table, 4) != null)
                return false;
            third->Bits = BitConverter.DoubleToInt64Bits(-2.25);
            third->Tag = FloatTag;
            int type = lua_rawgeti(L, -1, 3);
            bool isFloat = lua_isinteger(L, -1) == 0;
            double read = lua_tonumberx(L, -1, null);
            lua_settop(L, -2);
            return type == LUA_TNUMBER && isFloat && read == -2.25 && lua_rawlen(L, -1) == 3;
        }
        finally
        {
            lua_settop(L, -2);
        }
    }
}
