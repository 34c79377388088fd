using KeraState = KeraLua.Lua;

namespace Harbor.Bench;

/// <summary>
/// The floor of an exported call: C functions written by hand over KeraLua's managed API, reading the same
/// arguments as the generated wrappers and calling the same methods, with no checks beyond the nil test.
/// </summary>
internal static class KeraLuaTransform
{
    // Held in fields: KeraLua hands Lua a pointer to the delegate, which must not be collected.
    static readonly KeraLua.LuaFunction s_setLocalPosition = SetLocalPosition;
    static readonly KeraLua.LuaFunction s_getLocalPosition = GetLocalPosition;

    public static void Register(KeraState lua)
    {
        lua.Register("setlocalposition", s_setLocalPosition);
        lua.Register("getlocalposition", s_getLocalPosition);
    }

    static int SetLocalPosition(IntPtr state)
    {
        var lua = KeraState.FromIntPtr(state);
        var id = (int)lua.ToInteger(1);
        var path = lua.IsNil(2) ? null : lua.ToString(2);
        benchtransform.setlocalposition(id, path, (float)lua.ToNumber(3), (float)lua.ToNumber(4), (float)lua.ToNumber(5));
        return 0;
    }

    static int GetLocalPosition(IntPtr state)
    {
        var lua = KeraState.FromIntPtr(state);
        var id = (int)lua.ToInteger(1);
        var path = lua.IsNil(2) ? null : lua.ToString(2);
        float x = 0, y = 0;
        benchtransform.getlocalposition(id, path, ref x, ref y);
        lua.PushNumber(x);
        lua.PushNumber(y);
        return 2;
    }
}
