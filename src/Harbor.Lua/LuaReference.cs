namespace Harbor.Lua;

/// <summary>
/// A Lua value held from C# through a registry reference: the value stays alive until the handle is
/// released, explicitly or when the handle itself is collected. Handles of an environment that has been
/// shut down are released and do nothing.
/// </summary>
public abstract class LuaReference
{
    int _ref;

    protected LuaReference(LuaEnvironment environment, int reference, string origin)
    {
        Environment = environment;
        _ref = reference;
        Origin = origin;
        environment.Track(this, reference);
    }

    public LuaEnvironment Environment { get; }

    /// <summary>Where the script created the value ("chunk:line"), for leak reports.</summary>
    public string Origin { get; }

    public bool IsReleased => _ref == 0 || Environment.IsDisposed;

    internal int Reference => _ref;

    /// <summary>Drops the registry reference now; later calls through the handle do nothing.</summary>
    public void Release()
    {
        int r = _ref;
        if (r == 0)
            return;
        _ref = 0;
        GC.SuppressFinalize(this);
        Environment.Unreference(r);
    }

    /// <summary>Pushes the value, or nil once released or when <paramref name="L"/> belongs to another
    /// environment (a registry slot means nothing there).</summary>
    internal void Push(IntPtr L)
    {
        if (IsReleased || !ReferenceEquals(LuaEnvironment.TryFromState(L), Environment))
            LuaNative.lua_pushnil(L);
        else
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Called by the environment when it shuts down: the reference died with it.</summary>
    internal void Detach()
    {
        _ref = 0;
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        int r = _ref;
        if (r != 0)
            Environment.QueueUnreference(r);
    }
}
