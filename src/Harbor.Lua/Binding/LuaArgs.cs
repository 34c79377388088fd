using System.Runtime.CompilerServices;
using System.Text;
using static Harbor.Lua.LuaNative;

namespace Harbor.Lua.Binding;

/// <summary>
/// Reads the arguments of an exported call from the Lua stack (used by the generated wrappers). A value
/// of the wrong kind throws <see cref="LuaArgumentException"/>, which the wrapper turns into a Lua error.
/// Numbers: a float given for an integer is truncated toward zero; strings and tables are not numbers.
/// </summary>
public static unsafe class LuaArgs
{
    static readonly string[] s_typeNames =
        ["no value", "nil", "boolean", "userdata", "number", "string", "table", "function", "userdata", "thread"];

    public static string TypeName(int type) => s_typeNames[type + 1];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(IntPtr L) => lua_gettop(L);

    /// <summary>Refuses more arguments than the function declares; gives the count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckCount(IntPtr L, int max)
    {
        int n = lua_gettop(L);
        if (n > max)
            throw TooMany(max, n);
        return n;
    }

    static LuaArgumentException TooMany(int max, int n) => new(0, $"at most {max} expected, got {n}");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= LUA_TNIL;

    // The readers every call makes are inlined into the wrappers, with their rare paths kept out of line.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToLong(IntPtr L, int i) =>
        lua_isinteger(L, i) != 0 ? lua_tointegerx(L, i, null) : NotAnInteger(L, i);

    // A float truncates; anything but a number is refused (lua_isinteger is true for integers alone, never strings).
    static long NotAnInteger(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TNUMBER)
            throw Expected(L, i, "number");
        return Truncate(lua_tonumberx(L, i, null), i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt(IntPtr L, int i) => (int)InRange(ToLong(L, i), int.MinValue, int.MaxValue, i, "int");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ToUInt(IntPtr L, int i) => (uint)InRange(ToLong(L, i), uint.MinValue, uint.MaxValue, i, "uint");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ToShort(IntPtr L, int i) => (short)InRange(ToLong(L, i), short.MinValue, short.MaxValue, i, "short");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(IntPtr L, int i) => (byte)InRange(ToLong(L, i), byte.MinValue, byte.MaxValue, i, "byte");

    // Wrapping a value that does not fit would hand the function some other number without a word.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long InRange(long value, long min, long max, int i, string type)
    {
        if (value < min || value > max)
            throw OutOfRange(i, value.ToString(System.Globalization.CultureInfo.InvariantCulture), type, min, max);
        return value;
    }

    // A float for an integer truncates toward zero; NaN, infinities and floats beyond 64 bits have no integer.
    static long Truncate(double value, int i)
    {
        const double TwoTo63 = 9223372036854775808.0;
        if (!(value >= -TwoTo63 && value < TwoTo63))
            throw OutOfRange(i, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "long", long.MinValue, long.MaxValue);
        return (long)value;
    }

    static LuaArgumentException OutOfRange(int i, string value, string type, long min, long max) =>
        new(i, $"{value} does not fit {type} ({min} to {max})");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TNUMBER)
            ThrowExpected(L, i, "number");
        return lua_tonumberx(L, i, null);
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void ThrowExpected(IntPtr L, int i, string expected) => throw Expected(L, i, expected);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToFloat(IntPtr L, int i) => (float)ToDouble(L, i);

    /// <summary>Lua truth: nil and false are false, everything else true.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBool(IntPtr L, int i) => lua_toboolean(L, i) != 0;

    // By-reference inputs may be left out by the caller: nil reads as the default.

    public static long OptLong(IntPtr L, int i) => IsNil(L, i) ? 0 : ToLong(L, i);

    public static int OptInt(IntPtr L, int i) => IsNil(L, i) ? 0 : ToInt(L, i);

    public static double OptDouble(IntPtr L, int i) => IsNil(L, i) ? 0 : ToDouble(L, i);

    public static float OptFloat(IntPtr L, int i) => IsNil(L, i) ? 0 : ToFloat(L, i);

    /// <summary>A string (numbers convert, as in Lua); nil gives null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? ToText(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        return t <= LUA_TNIL ? null : ToText(L, i, t);
    }

    static string ToText(IntPtr L, int i, int t)
    {
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw Expected(L, i, "string");
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The raw bytes of a Lua string; nil gives null.</summary>
    public static byte[]? ToBytes(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TSTRING)
            throw Expected(L, i, "string");
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static LuaTable? ToTable(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TTABLE)
            throw Expected(L, i, "table");
        var env = LuaEnvironment.FromState(L);
        return new LuaTable(env, Reference(L, i), env.Origin(L));
    }

    /// <summary>A table read and written in place during the call (never nil).</summary>
    public static LuaSequence ToSequence(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE)
            throw Expected(L, i, "table");
        return new LuaSequence(L, i);
    }

    public static LuaFunction? ToFunction(IntPtr L, int i)
    {
        if (!CheckFunction(L, i))
            return null;
        var env = LuaEnvironment.FromState(L);
        return new LuaFunction(env, Reference(L, i), env.Origin(L));
    }

    /// <summary>True for a function, false for nil; anything else is an argument error.</summary>
    public static bool CheckFunction(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL)
            return false;
        if (t != LUA_TFUNCTION)
            throw Expected(L, i, "function");
        return true;
    }

    /// <summary>Takes a registry reference to the value at <paramref name="i"/>, for a typed callback.</summary>
    public static int ReferenceFunction(IntPtr L, int i, out LuaEnvironment environment, out string origin)
    {
        environment = LuaEnvironment.FromState(L);
        origin = environment.Origin(L);
        return Reference(L, i);
    }

    static int Reference(IntPtr L, int i)
    {
        lua_pushvalue(L, i);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>A colour table { r, g, b, a } of 0 to 1 channels, as colours are handed to Lua; alpha may be
    /// left out (opaque).</summary>
    public static Harbor.Engine.Core.Color ToColor(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE)
            throw Expected(L, i, "colour table");
        if (i < 0)
            i = lua_gettop(L) + i + 1;
        return new Harbor.Engine.Core.Color(Channel(L, i, "r"), Channel(L, i, "g"), Channel(L, i, "b"), Channel(L, i, "a", 1f));
    }

    static float Channel(IntPtr L, int i, string name, float? missing = null)
    {
        LuaPush.String(L, name);
        int t = lua_rawget(L, i);
        try
        {
            if (t == LUA_TNIL && missing is { } fallback)
                return fallback;
            if (t != LUA_TNUMBER)
                throw new LuaArgumentException(i, $"field '{name}': number expected, got {TypeName(t)}");
            return (float)lua_tonumberx(L, -1, null);
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    /// <summary>An engine object passed back from Lua; nil gives null.</summary>
    public static T? ToHandle<T>(IntPtr L, int i) where T : class
    {
        if (IsNil(L, i))
            return null;
        object? target = LuaEnvironment.FromState(L).Objects.Get(L, i);
        if (target is T typed)
            return typed;
        throw new LuaArgumentException(i, $"{typeof(T).Name} expected, got {Describe(L, i, target)}");
    }

    /// <summary>The object an instance member is called on (the handle before the colon).</summary>
    public static T ToSelf<T>(IntPtr L, int i) where T : class
    {
        object? target = LuaEnvironment.FromState(L).Objects.Get(L, i);
        if (target is T typed)
            return typed;
        throw new LuaArgumentException(i, $"{typeof(T).Name} expected, got {Describe(L, i, target)}");
    }

    /// <summary>Any Lua value as a C# value: nil → null, booleans, integers → long, floats → double,
    /// strings, tables → <see cref="LuaTable"/>, functions → <see cref="LuaFunction"/>, object handles →
    /// their object.</summary>
    public static object? ToObject(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, i) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(L, i) != 0 ? (object)lua_tointegerx(L, i, null) : (object)lua_tonumberx(L, i, null);
            case LUA_TSTRING:
                return ToText(L, i);
            case LUA_TTABLE:
                return ToTable(L, i);
            case LUA_TFUNCTION:
                return ToFunction(L, i);
            case LUA_TUSERDATA:
                return LuaEnvironment.FromState(L).Objects.Get(L, i);
            default:
                return null;
        }
    }

    /// <summary>The arguments from <paramref name="first"/> on, for a params parameter; one table there
    /// alone is the whole array, as in C#.</summary>
    public static object?[] ToRest(IntPtr L, int first) => Rest(L, first, ToObject);

    /// <summary>The same for a params string parameter.</summary>
    public static string?[] ToRestText(IntPtr L, int first) => Rest(L, first, ToText);

    static T[] Rest<T>(IntPtr L, int first, Func<IntPtr, int, T> read)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0)
            return [];
        if (n == 1 && lua_type(L, first) == LUA_TTABLE)
            return ToArray(L, first, read)!;
        var values = new T[n];
        for (int k = 0; k < n; k++)
            values[k] = read(L, first + k);
        return values;
    }

    public static string[]? ToStringArray(IntPtr L, int i) => ToArray(L, i, static (L, j) => ToText(L, j) ?? string.Empty);

    public static int[]? ToIntArray(IntPtr L, int i) => ToArray(L, i, ToInt);

    public static long[]? ToLongArray(IntPtr L, int i) => ToArray(L, i, ToLong);

    public static float[]? ToFloatArray(IntPtr L, int i) => ToArray(L, i, ToFloat);

    public static double[]? ToDoubleArray(IntPtr L, int i) => ToArray(L, i, ToDouble);

    /// <summary>A Lua sequence (keys 1..n) as an array; an element of the wrong kind names the argument.</summary>
    static T[]? ToArray<T>(IntPtr L, int i, Func<IntPtr, int, T> read)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TTABLE)
            throw Expected(L, i, "table");
        int n = (int)lua_rawlen(L, i);
        var values = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            try
            {
                values[k] = read(L, -1);
            }
            catch (LuaArgumentException e)
            {
                throw new LuaArgumentException(i, $"element {k + 1}: {e.Message}");
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return values;
    }

    /// <summary>How well the argument at <paramref name="i"/> suits a parameter of an overloaded function that
    /// takes the Lua types <paramref name="exact"/> as they are and <paramref name="loose"/> converted (masks
    /// over lua_type): 2 as it is, 1 converted, 0 left out where that is allowed, −1 not at all.</summary>
    public static int Fit(IntPtr L, int i, int exact, int loose)
    {
        int t = lua_type(L, i);
        if (t == LUA_TNONE)
            return (loose & 1) != 0 ? 0 : -1;
        int bit = 1 << t;
        return (exact & bit) != 0 ? 2 : (loose & bit) != 0 ? 1 : -1;
    }

    /// <summary><see cref="Fit"/> over the arguments from <paramref name="first"/> on, for a params array.</summary>
    public static int FitRest(IntPtr L, int first, int exact, int loose)
    {
        int score = 0;
        for (int i = first, n = lua_gettop(L); i <= n; i++)
        {
            int s = Fit(L, i, exact, loose);
            if (s < 0)
                return -1;
            score += s;
        }
        return score;
    }

    /// <summary>The message for a call that no form of an overloaded function takes.</summary>
    public static string NoForm(IntPtr L, int first, string function, string forms)
    {
        var given = new List<string>();
        for (int i = first, n = lua_gettop(L); i <= n; i++)
            given.Add(TypeName(lua_type(L, i)));
        return $"no form of '{function}' takes ({string.Join(", ", given)}); its forms are {forms}";
    }

    /// <summary>Ends a wrapper with a Lua error raised at the calling script's line. Raising it here would have
    /// Lua unwind the managed frame, so the wrapper leaves the message in an error object marked to be closed
    /// and returns: Lua closes the object once the C function has returned, and its close raises the message.
    /// <paramref name="accessor"/> for a property accessor, which its metamethod calls one level further away
    /// from the script.</summary>
    public static int Fail(IntPtr L, string message, bool accessor = false)
    {
        lua_settop(L, 0);
        lua_createtable(L, 2, 0);
        LuaPush.String(L, message);
        lua_rawseti(L, 1, 1);
        lua_pushinteger(L, accessor ? 4 : 3);
        lua_rawseti(L, 1, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaEnvironment.FromState(L).RaiserReference);
        lua_setmetatable(L, 1);
        lua_toclose(L, 1);
        return 0;
    }

    /// <summary>The value at <paramref name="i"/> as text for messages (no conversion in place).</summary>
    internal static string ToDisplayString(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING)
            return ToText(L, i)!;
        if (t == LUA_TNUMBER)
            return lua_isinteger(L, i) != 0 ? lua_tointegerx(L, i, null).ToString() : lua_tonumberx(L, i, null).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"({TypeName(t)} value)";
    }

    static LuaArgumentException Expected(IntPtr L, int i, string expected) =>
        new(i, $"{expected} expected, got {TypeName(lua_type(L, i))}");

    static string Describe(IntPtr L, int i, object? target) =>
        target is null ? TypeName(lua_type(L, i)) : target.GetType().Name;
}
