using Harbor.Lua;

namespace Harbor.Lua.Tests;

public enum ProbeColour { Red = 1, Green = 2 }

public sealed class ProbeThing(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>An exported class with one member of every kind the binding carries.</summary>
[LuaExport]
public static class probe
{
    public const int answer = 42;
    public const string greeting = "hi";
    public static int counter;
    public static readonly string fixedname = "fixed";
    public static string? label { get; set; }
    public static int doubled => counter * 2;

    public static Action<int, int>? stored;
    public static Func<bool>? check;
    public static object? lastObject;
    public static ProbeThing? lastThing;

    public static long add(int a, long b) => a + b;

    /// <summary>A bulk call: scales vector k of <paramref name="xyz"/> in place for each id, and sums the ids.</summary>
    public static long scalevectors(LuaSequence ids, LuaSequence xyz, float factor)
    {
        long sum = 0;
        for (int k = 1, n = ids.Length; k <= n; k++)
        {
            sum += ids.GetInt(k);
            xyz.SetVector3(3 * k - 2, xyz.GetVector3(3 * k - 2) * factor);
        }
        return sum;
    }

    /// <summary>A bulk write: elements 1 to <paramref name="n"/> become k + 0.5, whatever they held.</summary>
    public static void countup(LuaSequence values, int n)
    {
        for (int k = 1; k <= n; k++)
            values.Set(k, k + 0.5);
    }

    public static double mix(float f, double d, uint u, short s, byte b) => f + d + u + s + b;

    public static bool negate(bool b) => !b;

    public static string describe(string? text) => text is null ? "null" : "[" + text + "]";

    public static byte[] reverse(byte[]? bytes) => bytes is null ? [] : bytes.Reverse().ToArray();

    public static int sum(int[]? values) => values?.Sum() ?? -1;

    public static string[] split(string text) => text.Split(',');

    public static float[] halves(float[] values) => values.Select(v => v / 2).ToArray();

    public static ProbeColour next(ProbeColour colour) => colour == ProbeColour.Red ? ProbeColour.Green : ProbeColour.Red;

    public static string kind(object? value) => value?.GetType().Name ?? "null";

    public static object? echo(object? value) => value;

    public static int count(params object?[] values) => values.Length;

    public static string joined(params string?[] parts) => string.Join("|", parts.Select(p => p ?? "nil"));

    public static string form(long n) => "long";

    public static string form(string? s) => "string";

    public static string form(long n, bool flag) => "long, bool";

    public static string form(long[] values, int repeat) => "array";

    public static Harbor.Engine.Core.Color tint(float r, float g, float b, float a) => new(r, g, b, a);

    public static Harbor.Engine.Core.Color brighter(Harbor.Engine.Core.Color colour) =>
        new(colour.R * 2, colour.G * 2, colour.B * 2, colour.A);

    public static void divide(int a, int b, out int quotient, ref int remainder)
    {
        quotient = a / b;
        if (b != 1)
            remainder = a % b;
    }

    public static int position(int id, string? path, float x, float y, float z) => id + (path?.Length ?? 0) + (int)(x + y + z);

    public static void getpair(int id, ref float x, ref float y)
    {
        x = id;
        y = id * 2;
    }

    public static ProbeThing make(string name) => new(name);

    public static string thingname(ProbeThing? thing) => thing?.Name ?? "none";

    public static void keep(object? value) => lastObject = value;

    public static void setstored(Action<int, int>? callback)
    {
        LuaFunction.ReleaseCallback(stored);
        stored = callback;
    }

    public static void setcheck(Func<bool>? callback) => check = callback;

    public static int callnow(Func<int, string, int> callback) => callback(20, "ab");

    public static int tablelength(LuaTable? table) => table?.Length ?? -1;

    public static object? tablefield(LuaTable table, string key) => table.Get(key);

    public static void fail(string message) => throw new InvalidOperationException(message);

    public static int optional(int a, int b = 5, string c = "x") => a + b + c.Length;
}
