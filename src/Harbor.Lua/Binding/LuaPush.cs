using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Harbor.Lua.LuaNative;

namespace Harbor.Lua.Binding;

/// <summary>Pushes results of an exported call onto the Lua stack (used by the generated wrappers).
/// Strings are encoded into a reused buffer, so pushing one allocates nothing on the C# side.</summary>
public static unsafe class LuaPush
{
    [ThreadStatic] static byte[]? s_buffer;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Nil(IntPtr L) => lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Integer(IntPtr L, long value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Number(IntPtr L, double value) => lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Bool(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    /// <summary>A string as UTF-8; null pushes nil.</summary>
    public static void String(IntPtr L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 1024)
        {
            var buffer = s_buffer ??= new byte[1024];
            int n = Encoding.UTF8.GetBytes(value, buffer);
            fixed (byte* p = buffer)
                lua_pushlstring(L, p, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented)
                lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Raw bytes as a Lua string; null pushes nil.</summary>
    public static void Bytes(IntPtr L, byte[]? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        fixed (byte* p = value)
            lua_pushlstring(L, p, (nuint)value.Length);
    }

    /// <summary>A value held by handle (table or function) or nil.</summary>
    public static void Reference(IntPtr L, LuaReference? value)
    {
        if (value is null)
            lua_pushnil(L);
        else
            value.Push(L);
    }

    /// <summary>An engine object as an opaque handle (the same handle for the same object); null pushes nil.</summary>
    public static void Handle(IntPtr L, object? value)
    {
        if (value is null)
            lua_pushnil(L);
        else
            LuaEnvironment.FromState(L).Objects.Push(L, value);
    }

    /// <summary>A colour as a new table { r, g, b, a } of the engine's 0 to 1 channels.</summary>
    public static void Color(IntPtr L, Harbor.Engine.Core.Color value)
    {
        lua_createtable(L, 0, 4);
        lua_pushnumber(L, value.R);
        SetRawField(L, "r");
        lua_pushnumber(L, value.G);
        SetRawField(L, "g");
        lua_pushnumber(L, value.B);
        SetRawField(L, "b");
        lua_pushnumber(L, value.A);
        SetRawField(L, "a");
    }

    public static void Sequence(IntPtr L, string[]? values) => Sequence(L, values, static (L, v) => String(L, v));

    public static void Sequence(IntPtr L, int[]? values) => Sequence(L, values, static (L, v) => lua_pushinteger(L, v));

    public static void Sequence(IntPtr L, long[]? values) => Sequence(L, values, static (L, v) => lua_pushinteger(L, v));

    public static void Sequence(IntPtr L, float[]? values) => Sequence(L, values, static (L, v) => lua_pushnumber(L, v));

    public static void Sequence(IntPtr L, double[]? values) => Sequence(L, values, static (L, v) => lua_pushnumber(L, v));

    /// <summary>An array as a new Lua sequence (keys 1..n); null pushes nil.</summary>
    static void Sequence<T>(IntPtr L, T[]? values, Action<IntPtr, T> push)
    {
        if (values is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, values.Length, 0);
        for (int k = 0; k < values.Length; k++)
        {
            push(L, values[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    /// <summary>Any C# value by its runtime type: the reverse of <see cref="LuaArgs.ToObject"/>.</summary>
    public static void Object(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: Bool(L, b); break;
            case int v: lua_pushinteger(L, v); break;
            case long v: lua_pushinteger(L, v); break;
            case uint v: lua_pushinteger(L, v); break;
            case short v: lua_pushinteger(L, v); break;
            case ushort v: lua_pushinteger(L, v); break;
            case byte v: lua_pushinteger(L, v); break;
            case sbyte v: lua_pushinteger(L, v); break;
            case float v: lua_pushnumber(L, v); break;
            case double v: lua_pushnumber(L, v); break;
            case decimal v: lua_pushnumber(L, (double)v); break;
            case string s: String(L, s); break;
            case byte[] bytes: Bytes(L, bytes); break;
            case Harbor.Engine.Core.Color c: Color(L, c); break;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case LuaReference r: r.Push(L); break;
            case Delegate { Target: LuaFunction f }: f.Push(L); break;
            case string[] a: Sequence(L, a); break;
            case int[] a: Sequence(L, a); break;
            case long[] a: Sequence(L, a); break;
            case float[] a: Sequence(L, a); break;
            case double[] a: Sequence(L, a); break;
            default: Handle(L, value); break;
        }
    }
}
