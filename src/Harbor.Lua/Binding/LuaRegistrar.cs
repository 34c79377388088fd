using static Harbor.Lua.LuaNative;

namespace Harbor.Lua.Binding;

/// <summary>
/// Adds exported classes to an environment (called by the generated export code): each class is a
/// table of functions, with its properties and fields behind accessors and its constants as plain values.
/// The C functions are stored as they are: a failing one leaves its error to Lua (see <see cref="LuaArgs.Fail"/>).
/// </summary>
public sealed unsafe class LuaRegistrar
{
    readonly LuaEnvironment _environment;
    readonly int _classRef, _handleTypeRef, _linkRef;
    // Exported instance types → registry references of their methods, getters and setters tables.
    readonly Dictionary<Type, (int Methods, int Getters, int Setters)> _types = [];
    int _classTop;
    string _className = "";
    readonly List<LuaRegistration> _registered = [];

    internal LuaRegistrar(LuaEnvironment environment, int classRef, int handleTypeRef, int linkRef)
    {
        _environment = environment;
        _classRef = classRef;
        _handleTypeRef = handleTypeRef;
        _linkRef = linkRef;
    }

    /// <summary>Every member registered so far, in order: exactly what Lua sees of each class (the generated
    /// references are checked against it).</summary>
    public IReadOnlyList<LuaRegistration> Registered => _registered;

    /// <summary>Starts a class: creates its table under <c>harbor</c>, and as a global when
    /// <paramref name="global"/>.</summary>
    public void BeginClass(string name, bool global)
    {
        _className = name;
        var L = _environment.State;
        _classTop = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classRef);
        LuaPush.String(L, name);
        lua_pushboolean(L, global ? 1 : 0);
        Call(L, 2, 3); // members, getters, setters at _classTop + 1..3
    }

    /// <summary>Starts the members of the class's handles (instance methods and properties).</summary>
    public void BeginInstances(Type type)
    {
        var L = _environment.State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handleTypeRef);
        LuaPush.String(L, type.Name);
        Call(L, 1, 4); // methods, getters, setters, metatable at _classTop + 4..7
        _environment.Objects.RegisterType(type, luaL_ref(L, LUA_REGISTRYINDEX));
        int setters = luaL_ref(L, LUA_REGISTRYINDEX);
        int getters = luaL_ref(L, LUA_REGISTRYINDEX);
        int methods = luaL_ref(L, LUA_REGISTRYINDEX);
        _types[type] = (methods, getters, setters);
        _current = type;
    }

    /// <summary>An instance method, called as <c>handle:name(...)</c>.</summary>
    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        _registered.Add(new LuaRegistration(_className, name, Instance: true, Property: false, Writable: false));
        var L = _environment.State;
        lua_pushcclosure(L, function, 0);
        SetInType(L, t => t.Methods, name);
    }

    /// <summary>An instance property or field of the handles.</summary>
    public void InstanceProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        _registered.Add(new LuaRegistration(_className, name, Instance: true, Property: true, Writable: setter != null));
        var L = _environment.State;
        lua_pushcclosure(L, getter, 0);
        SetInType(L, t => t.Getters, name);
        if (setter != null)
        {
            lua_pushcclosure(L, setter, 0);
            SetInType(L, t => t.Setters, name);
        }
    }

    /// <summary>After all classes: each exported type's handle members fall back to those of its nearest
    /// exported base type.</summary>
    public void LinkTypes()
    {
        var L = _environment.State;
        foreach (var (type, own) in _types)
        {
            for (var b = type.BaseType; b is not null; b = b.BaseType)
            {
                if (!_types.TryGetValue(b, out var inherited))
                    continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, _linkRef);
                foreach (int table in new[] { own.Methods, own.Getters, own.Setters, inherited.Methods, inherited.Getters, inherited.Setters })
                    lua_rawgeti(L, LUA_REGISTRYINDEX, table);
                Call(L, 6, 0);
                break;
            }
        }
    }

    /// <summary>A function of the class table.</summary>
    public void Function(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        _registered.Add(new LuaRegistration(_className, name, Instance: false, Property: false, Writable: false));
        var L = _environment.State;
        lua_pushcclosure(L, function, 0);
        SetIn(L, _classTop + 1, name);
    }

    /// <summary>A property or field: reads call <paramref name="getter"/>; writes call
    /// <paramref name="setter"/> (null for read-only).</summary>
    public void Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        _registered.Add(new LuaRegistration(_className, name, Instance: false, Property: true, Writable: setter != null));
        var L = _environment.State;
        lua_pushcclosure(L, getter, 0);
        SetIn(L, _classTop + 2, name);
        if (setter != null)
        {
            lua_pushcclosure(L, setter, 0);
            SetIn(L, _classTop + 3, name);
        }
    }

    /// <summary>A constant, stored as a plain value of the class table.</summary>
    public void Constant(string name, object value)
    {
        _registered.Add(new LuaRegistration(_className, name, Instance: false, Property: false, Writable: false));
        var L = _environment.State;
        LuaPush.Object(L, value);
        SetIn(L, _classTop + 1, name);
    }

    public void EndClass() => lua_settop(_environment.State, _classTop);

    Type? _current;

    void SetInType(IntPtr L, Func<(int Methods, int Getters, int Setters), int> table, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, table(_types[_current!]));
        lua_rotate(L, -2, 1);
        LuaPush.String(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, -3);
        lua_settop(L, -2);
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
