using static Harbor.Lua.LuaNative;

namespace Harbor.Lua.Binding;

/// <summary>
/// Adds exported classes to an environment (called by the generated export code): each class is a
/// table of functions, with its properties and fields behind accessors and its constants as plain values.
/// Every C function is wrapped by a trampoline that raises its errors in the calling script.
/// </summary>
public sealed unsafe class LuaRegistrar
{
    readonly LuaEnvironment _environment;
    readonly int _classRef, _wrapRef;
    int _classTop;

    internal LuaRegistrar(LuaEnvironment environment, int classRef, int wrapRef)
    {
        _environment = environment;
        _classRef = classRef;
        _wrapRef = wrapRef;
    }

    /// <summary>Starts a class: creates its table (global and under <c>harbor</c>).</summary>
    public void BeginClass(string name)
    {
        var L = _environment.State;
        _classTop = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classRef);
        LuaPush.String(L, name);
        Call(L, 1, 3); // members, getters, setters at _classTop + 1..3
    }

    /// <summary>A function returning <paramref name="results"/> values (its result, then by-reference values).</summary>
    public void Function(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, int results)
    {
        var L = _environment.State;
        PushWrapped(L, function, results);
        SetIn(L, _classTop + 1, name);
    }

    /// <summary>A property or field: reads call <paramref name="getter"/>; writes call
    /// <paramref name="setter"/> (null for read-only).</summary>
    public void Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        var L = _environment.State;
        PushWrapped(L, getter, 1);
        SetIn(L, _classTop + 2, name);
        if (setter != null)
        {
            PushWrapped(L, setter, 0);
            SetIn(L, _classTop + 3, name);
        }
    }

    /// <summary>A constant, stored as a plain value of the class table.</summary>
    public void Constant(string name, object value)
    {
        var L = _environment.State;
        LuaPush.Object(L, value);
        SetIn(L, _classTop + 1, name);
    }

    public void EndClass() => lua_settop(_environment.State, _classTop);

    void PushWrapped(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function, int results)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        lua_pushcclosure(L, function, 0);
        lua_pushinteger(L, results);
        Call(L, 2, 1);
    }

    static void SetIn(IntPtr L, int table, string name)
    {
        LuaPush.String(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    static void Call(IntPtr L, int nargs, int nresults)
    {
        if (lua_pcallk(L, nargs, nresults, 0, 0, 0) != LUA_OK)
            throw new InvalidOperationException("Registering a Lua export failed: " + LuaArgs.ToDisplayString(L, -1));
    }
}
