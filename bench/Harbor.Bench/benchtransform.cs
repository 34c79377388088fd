using Harbor.Lua;

namespace Harbor.Bench;

/// <summary>
/// Functions shaped like the transform API that the Lua call benchmark calls through Harbor's generated
/// wrappers, through a hand-written KeraLua function and through NLua. They do trivial work: they store or
/// read static fields.
/// </summary>
[LuaExport]
public static class benchtransform
{
    static int s_id;
    static bool s_hasPath;
    static float s_x, s_y, s_z;

    /// <summary>The last stored id and position, to check that every way of calling arrives.</summary>
    internal static (int Id, bool HasPath, float X, float Y, float Z) Last => (s_id, s_hasPath, s_x, s_y, s_z);

    internal static Action<int, int>? Callback { get; private set; }

    public static void setlocalposition(int id, string? path, float x, float y, float z)
    {
        s_id = id;
        s_hasPath = path is not null;
        s_x = x;
        s_y = y;
        s_z = z;
    }

    public static void getlocalposition(int id, string? path, ref float x, ref float y)
    {
        s_hasPath = path is not null;
        x = id;
        y = id * 0.5f;
    }

    public static void setcallback(Action<int, int>? callback)
    {
        LuaFunction.ReleaseCallback(Callback);
        Callback = callback;
    }
}
