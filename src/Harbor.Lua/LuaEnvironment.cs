using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Harbor.Engine.Diagnostics;
using Harbor.Lua.Binding;
using Harbor.Lua.Sandbox;
using static Harbor.Lua.LuaNative;

namespace Harbor.Lua;

/// <summary>
/// One Lua 5.4 state with the binding layer installed: exported classes as global tables, a script
/// searcher fed by <see cref="ScriptLoader"/>, handles for C# to hold Lua values, a per-tick release step,
/// full collection and the memory-growth checker. Errors of scripts that C# runs are logged with their
/// traceback and raised as <see cref="ScriptError"/>; nothing here ever unwinds a managed frame. Every
/// state is sandboxed (<see cref="LuaSandbox"/>: no commands, native code or precompiled chunks, files only
/// as <see cref="FileAccess"/> allows) and watched (<see cref="WatchdogMilliseconds"/>).
/// Shutting down reports what C# still held of it and releases everything. Main thread only.
/// </summary>
public sealed unsafe class LuaEnvironment : IDisposable
{
    static readonly object s_registryLock = new();
    static LuaEnvironment?[] s_environments = new LuaEnvironment?[8];

    readonly int _id;
    readonly int _thread = System.Environment.CurrentManagedThreadId;
    readonly int _snapshotRef;
    readonly Dictionary<int, (WeakReference<LuaReference> Handle, string Origin)> _tracked = [];
    readonly ConcurrentQueue<int> _unreferenceQueue = new();

    public LuaEnvironment()
    {
        State = luaL_newstate();
        if (State == 0)
            throw new InvalidOperationException("Lua could not create a state (out of memory).");
        _id = Register(this);
        *ExtraSpace(State) = _id;
        luaL_openlibs(State);

        var L = State;
        if (!Load(L, LuaPrelude.Source, "=harbor", out string? error))
            throw new InvalidOperationException("The binding prelude does not compile: " + error);
        lua_pushcclosure(L, &LoadScript, 0);
        LuaObjectHandles.PushMetamethods(L);
        if (lua_pcallk(L, 3, 8, 0, 0, 0) != LUA_OK)
            throw new InvalidOperationException("The binding prelude failed: " + LuaArgs.ToDisplayString(L, -1));
        // Results, popped from the top: traceback, snapshot, ours, plain, link, handletype, class, raiser.
        TracebackReference = luaL_ref(L, LUA_REGISTRYINDEX);
        _snapshotRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int oursRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int plainRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int linkRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int handleTypeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int classRef = luaL_ref(L, LUA_REGISTRYINDEX);
        RaiserReference = luaL_ref(L, LUA_REGISTRYINDEX);
        Objects = new LuaObjectHandles(this, plainRef, oursRef);
        Registrar = new LuaRegistrar(this, classRef, handleTypeRef, linkRef);
        Watchdog = new LuaWatchdog(L, LuaSandbox.Install(L, TracebackReference));
    }

    internal IntPtr State { get; }

    internal LuaObjectHandles Objects { get; }

    internal int TracebackReference { get; }

    /// <summary>The metatable of the error objects a failing export leaves to be closed.</summary>
    internal int RaiserReference { get; }

    internal LuaWatchdog Watchdog { get; }

    /// <summary>Where Lua's own file functions may reach; nothing until the shell says.</summary>
    public LuaFileAccess FileAccess { get; set; } = LuaFileAccess.None;

    public const int DefaultWatchdogMilliseconds = 5000;

    /// <summary>How long one call from C# into Lua may run before it is stopped with a Lua error; 0 is no
    /// limit.</summary>
    public int WatchdogMilliseconds
    {
        get => Watchdog.LimitMilliseconds;
        set => Watchdog.LimitMilliseconds = value;
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Used by generated export code to add classes.</summary>
    public LuaRegistrar Registrar { get; }

    /// <summary>Gives the script text of a module name for <c>require</c>, or null when there is none.</summary>
    public Func<string, byte[]?>? ScriptLoader { get; set; }

    /// <summary>A script error that reached C# (a callback, a chunk C# ran): the message with its traceback
    /// (a chunk that does not compile has no stack: its message names the chunk and line). It has been
    /// logged already.</summary>
    public event Action<string>? ScriptError;

    /// <summary>Memory the Lua state uses, in bytes.</summary>
    public long MemoryBytes => State == 0 || IsDisposed ? 0
        : lua_gc(State, LUA_GCCOUNT, 0) * 1024L + lua_gc(State, LUA_GCCOUNTB, 0);

    /// <summary>Engine objects Lua holds handles to.</summary>
    public int HeldObjectCount => Objects.Count;

    /// <summary>Lua values C# holds (callbacks, tables, functions) that are not released yet.</summary>
    public int HeldReferenceCount => _tracked.Count;

    /// <summary>Compiles and runs a chunk; a compile or run error is logged and reported, and gives false.</summary>
    public bool DoString(string code, string chunkName)
    {
        if (IsDisposed)
            return false;
        AssertMainThread();
        var L = State;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackReference);
        if (!Load(L, code, chunkName, out string? error))
        {
            lua_settop(L, top);
            ReportScriptError(error!);
            return false;
        }
        Watchdog.Enter();
        int status = lua_pcallk(L, 0, 0, top + 1, 0, 0);
        Watchdog.Leave();
        if (status != LUA_OK)
        {
            string message = LuaArgs.ToDisplayString(L, -1);
            lua_settop(L, top);
            ReportScriptError(message);
            return false;
        }
        lua_settop(L, top);
        return true;
    }

    /// <summary>Compiles and runs a chunk like <see cref="DoString"/>, but hands a compile or run error (with its
    /// traceback) back instead of logging and reporting it, for callers that explain it themselves.
    /// <paramref name="result"/> is the chunk's first result as text, null for nil.</summary>
    public bool TryRun(string code, string chunkName, out string? result, out string? error)
    {
        result = error = null;
        if (IsDisposed)
        {
            error = "the Lua environment has been shut down";
            return false;
        }
        AssertMainThread();
        var L = State;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackReference);
        if (!Load(L, code, chunkName, out error))
        {
            lua_settop(L, top);
            return false;
        }
        int status = lua_pcallk(L, 0, 1, top + 1, 0, 0);
        if (status != LUA_OK)
        {
            error = LuaArgs.ToDisplayString(L, -1);
            lua_settop(L, top);
            return false;
        }
        result = lua_type(L, -1) == LUA_TNIL ? null : LuaArgs.ToDisplayString(L, -1);
        lua_settop(L, top);
        return true;
    }

    /// <summary>Compiles a chunk without running it; null (and a logged error) when it does not compile.</summary>
    public LuaFunction? LoadString(string code, string chunkName)
    {
        if (IsDisposed)
            return null;
        AssertMainThread();
        if (!Load(State, code, chunkName, out string? error))
        {
            lua_pop(State, 1);
            ReportScriptError(error!);
            return null;
        }
        return new LuaFunction(this, luaL_ref(State, LUA_REGISTRYINDEX), "(loaded by the shell)");
    }

    public LuaTable NewTable()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        AssertMainThread();
        lua_createtable(State, 0, 0);
        return new LuaTable(this, luaL_ref(State, LUA_REGISTRYINDEX), "(made by the shell)");
    }

    /// <summary>The value at a dotted path of globals ("startup.lauchgame"), read raw; null where any step
    /// is missing or not a table.</summary>
    public object? GetGlobal(string path)
    {
        if (IsDisposed)
            return null;
        AssertMainThread();
        var L = State;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        foreach (var step in path.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, top);
                return null;
            }
            LuaPush.String(L, step);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        object? value = LuaArgs.ToObject(L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>The per-tick release step: frees object handles Lua collected and registry references
    /// whose C# handles were collected.</summary>
    public void Tick()
    {
        if (IsDisposed)
            return;
        AssertMainThread();
        Objects.ReleasePending();
        while (_unreferenceQueue.TryDequeue(out int r))
            Unreference(r);
    }

    /// <summary>A full Lua collection, then the release step.</summary>
    public void Collect()
    {
        if (IsDisposed)
            return;
        AssertMainThread();
        lua_gc(State, LUA_GCCOLLECT, 0);
        Tick();
    }

    /// <summary>A memory baseline: the state's size and the entry count of every table reachable from the
    /// globals (down to ten levels).</summary>
    public LuaMemoryData TakeMemorySnapshot()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        AssertMainThread();
        var L = State;
        int top = lua_gettop(L);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackReference);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _snapshotRef);
        lua_pushinteger(L, LuaMemoryData.MaxDepth);
        if (lua_pcallk(L, 1, 1, top + 1, 0, 0) == LUA_OK)
        {
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                counts[LuaArgs.ToDisplayString(L, -2)] = (int)lua_tointegerx(L, -1, null);
                lua_pop(L, 1);
            }
        }
        else
        {
            EngineLog.Error("Lua memory snapshot failed: " + LuaArgs.ToDisplayString(L, -1));
        }
        lua_settop(L, top);
        return new LuaMemoryData(MemoryBytes, counts, null);
    }

    /// <summary>A full collection, then what grew since <paramref name="baseline"/> (a snapshot or the
    /// previous check).</summary>
    public LuaMemoryData CheckMemoryGrowth(LuaMemoryData baseline)
    {
        Collect();
        var now = TakeMemorySnapshot();
        return new LuaMemoryData(now.Bytes, now.TableCounts, baseline.AsBaseline());
    }

    /// <summary>Reports (one log block) and releases everything C# still holds of this state, then closes it.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        AssertMainThread();

        // Handles C# dropped but not yet finalized are not leaks: let them queue their release first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua_gc(State, LUA_GCCOLLECT, 0);
        Tick();
        // What Lua itself still holds goes with the state. Dropping its object handles first lets C# collect
        // the objects only Lua kept (a destroyed screen's buttons) and the callbacks only they held; a
        // callback still alive after that is held by C# past its environment.
        var objects = HeldObjectLines();
        Objects.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        ReportHeld(objects);

        foreach (var (handle, _) in _tracked.Values)
            if (handle.TryGetTarget(out var live))
                live.Detach();
        _tracked.Clear();
        IsDisposed = true;
        Watchdog.Dispose();
        lua_close(State);
        Unregister(_id);
    }

    // Destroyed engine objects are gone already: a handle to one is not holding anything.
    List<string> HeldObjectLines()
    {
        var lines = new List<string>();
        foreach (var (target, origin) in Objects.Held())
            if (target is not Harbor.Engine.Core.EngineObject { IsAlive: false })
                lines.Add($"  object handle {target.GetType().Name} \"{target}\" first given to Lua at {origin}");
        return lines;
    }

    void ReportHeld(List<string> objects)
    {
        var lines = new List<string>();
        foreach (var (handle, origin) in _tracked.Values)
            if (handle.TryGetTarget(out var live))
                lines.Add($"  {KindOf(live)} created at {origin}");
        int callbacks = lines.Count;
        lines.AddRange(objects);
        if (lines.Count == 0)
            return;
        var text = new StringBuilder();
        text.Append($"Lua environment shut down while {callbacks} callback or table reference(s) and {lines.Count - callbacks} object handle(s) were still held; releasing them:");
        foreach (var line in lines)
            text.Append('\n').Append(line);
        EngineLog.Warning(text.ToString());
    }

    static string KindOf(LuaReference handle) => handle switch
    {
        LuaTable => "table",
        LuaFunction f when f.GetType() != typeof(LuaFunction) => "callback",
        _ => "function",
    };

    internal void Track(LuaReference handle, int reference) =>
        _tracked[reference] = (new WeakReference<LuaReference>(handle), handle.Origin);

    internal void Unreference(int reference)
    {
        if (IsDisposed)
            return;
        _tracked.Remove(reference);
        luaL_unref(State, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>From a finalizer (any thread): released at the next tick.</summary>
    internal void QueueUnreference(int reference)
    {
        if (!IsDisposed)
            _unreferenceQueue.Enqueue(reference);
    }

    internal void ReportScriptError(string message)
    {
        EngineLog.Error("Lua error: " + message);
        try
        {
            ScriptError?.Invoke(message);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "reporting a Lua error");
        }
    }

    /// <summary>"chunk:line" of the script code running on <paramref name="L"/>, skipping the binding's own
    /// trampolines; "(no script line)" when no script is running.</summary>
    internal string Origin(IntPtr L)
    {
        for (int level = 1; level < 6; level++)
        {
            luaL_where(L, level);
            string where = LuaArgs.ToDisplayString(L, -1);
            lua_pop(L, 1);
            // luaL_where ends with ": " for a message to follow; a report line ends at the line number.
            if (where.Length > 0 && !where.StartsWith("harbor:", StringComparison.Ordinal))
                return where.TrimEnd(' ', ':');
        }
        return "(no script line)";
    }

    [Conditional("DEBUG")]
    internal void AssertMainThread() =>
        Debug.Assert(System.Environment.CurrentManagedThreadId == _thread, "Lua is used from the main thread only.");

    public static LuaEnvironment FromState(IntPtr L) =>
        TryFromState(L) ?? throw new InvalidOperationException("This Lua state has been shut down.");

    internal static LuaEnvironment? TryFromState(IntPtr L)
    {
        int id = (int)*ExtraSpace(L);
        var all = s_environments;
        var env = (uint)id < (uint)all.Length ? all[id] : null;
        return env is { IsDisposed: false } ? env : null;
    }

    internal static bool Load(IntPtr L, string code, string chunkName, out string? error)
    {
        byte[] text = Encoding.UTF8.GetBytes(code);
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* t = text)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(L, t, (nuint)text.Length, n, mode);
        error = status == LUA_OK ? null : LuaArgs.ToDisplayString(L, -1);
        return status == LUA_OK;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadScript(IntPtr L)
    {
        try
        {
            var env = FromState(L);
            string? name = LuaArgs.ToText(L, 1);
            byte[]? bytes = name is null ? null : env.ScriptLoader?.Invoke(name);
            LuaPush.Bytes(L, bytes);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "loading a Lua script");
            lua_pushnil(L);
        }
        return 1;
    }

    static int Register(LuaEnvironment env)
    {
        lock (s_registryLock)
        {
            var all = s_environments;
            for (int id = 1; id < all.Length; id++)
                if (all[id] is null)
                {
                    all[id] = env;
                    return id;
                }
            var grown = new LuaEnvironment?[all.Length * 2];
            all.CopyTo(grown, 0);
            grown[all.Length] = env;
            s_environments = grown;
            return all.Length;
        }
    }

    static void Unregister(int id)
    {
        lock (s_registryLock)
            s_environments[id] = null;
    }
}
