using Harbor.Lua.Binding;

namespace Harbor.Lua;

/// <summary>
/// A Lua function held from C#. Calls run protected on the main thread with a traceback handler: a Lua
/// error is logged with its traceback and reported by the environment, and the caller gets default
/// results. Typed callbacks (the delegates exported functions receive) derive from this class.
/// </summary>
public class LuaFunction : LuaReference
{
    public LuaFunction(LuaEnvironment environment, int reference, string origin)
        : base(environment, reference, origin)
    {
    }

    /// <summary>Releases the Lua function behind a callback delegate that is being replaced or dropped;
    /// delegates that are not Lua functions are left alone.</summary>
    public static void ReleaseCallback(Delegate? callback)
    {
        if (callback?.Target is LuaFunction function)
            function.Release();
    }

    /// <summary>Calls the function without arguments; false when it raised an error or is released.</summary>
    public bool Call()
    {
        var L = BeginCall(out int top);
        if (L == 0)
            return false;
        bool ok = EndCall(L, top, 0, 0);
        LuaNative.lua_settop(L, top);
        return ok;
    }

    /// <summary>Calls the function without arguments and reads its first result as a Lua truth value.</summary>
    public bool CallForTruth()
    {
        var L = BeginCall(out int top);
        if (L == 0)
            return false;
        bool result = EndCall(L, top, 0, 1) && LuaNative.lua_toboolean(L, top + 2) != 0;
        LuaNative.lua_settop(L, top);
        return result;
    }

    /// <summary>Starts a call whose arguments the caller pushes through the returned <see cref="LuaCall"/>.</summary>
    public LuaCall PrepareCall()
    {
        var L = BeginCall(out int top);
        return L == 0 ? default : new LuaCall(this, L, top);
    }

    internal bool RunPrepared(IntPtr L, int top, int nargs)
    {
        bool ok = EndCall(L, top, nargs, 0);
        LuaNative.lua_settop(L, top);
        return ok;
    }

    /// <summary>Pushes the traceback handler and the function; arguments follow. Returns 0 when the
    /// function is released (nothing was pushed).</summary>
    protected IntPtr BeginCall(out int top)
    {
        top = 0;
        if (IsReleased)
            return 0;
        var L = Environment.State;
        Environment.AssertMainThread();
        top = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, Environment.TracebackReference);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, Reference);
        return L;
    }

    /// <summary>Drops the results read after <see cref="EndCall"/>.</summary>
    protected static void ResetStack(IntPtr L, int top) => LuaNative.lua_settop(L, top);

    /// <summary>Runs the call; results start at stack index top + 2. On an error the stack is reset and
    /// false returned. The caller resets the stack to <paramref name="top"/> after reading results.</summary>
    protected bool EndCall(IntPtr L, int top, int nargs, int nresults)
    {
        var watchdog = Environment.Watchdog;
        watchdog.Enter();
        int status = LuaNative.lua_pcallk(L, nargs, nresults, top + 1, 0, 0);
        watchdog.Leave();
        if (status == LuaNative.LUA_OK)
            return true;
        string message = LuaArgs.ToDisplayString(L, -1);
        LuaNative.lua_settop(L, top);
        Environment.ReportScriptError(message);
        return false;
    }
}
