using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Harbor.Engine.Diagnostics;
using static Harbor.Lua.LuaNative;

namespace Harbor.Lua.Sandbox;

/// <summary>
/// Stops a call from C# into Lua (a callback, a chunk) that runs longer than <see cref="LimitMilliseconds"/>:
/// the call ends with a Lua error and its traceback, and the caller goes on. A count hook that is always
/// set makes every instruction pass through Lua's hook check, about twice as slow (see docs/benchmarks.md), so nothing is hooked while calls behave: each call
/// only counts itself, and a timer thread looks every few milliseconds. When it sees the same call still
/// running past the limit it sets a one-instruction count hook on the main thread and on the coroutines
/// being resumed (setting a hook from outside is what Lua allows for signals). That hook, now on the Lua
/// thread, arms the sandbox's raiser, which raises the stop at every instruction until the call is left.
/// </summary>
internal sealed unsafe class LuaWatchdog : IDisposable
{
    const int LUA_MASKCOUNT = 1 << 3;

    readonly IntPtr _main;
    readonly int _armReference;
    readonly Lock _gate = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    Timer? _timer;
    int _limit;
    bool _disposed;

    // Written by the main thread at every call: the depth of calls from C#, and a number per outermost call.
    volatile int _depth;
    volatile int _serial;

    // The timer's view: the outermost call it saw last and when; the call it stopped.
    int _seenSerial = -1;
    long _seenAt;
    volatile int _stoppedSerial = -1;
    volatile bool _hooked;

    // The coroutines being resumed, innermost last. Each is an argument of the resume that listed it, so it
    // stays alive while listed; the lock keeps the timer from hooking one that has just left.
    IntPtr[] _resumed = new IntPtr[8];
    int _resumedCount;

    public LuaWatchdog(IntPtr main, int armReference)
    {
        _main = main;
        _armReference = armReference;
        LimitMilliseconds = LuaEnvironment.DefaultWatchdogMilliseconds;
    }

    /// <summary>0 turns the watchdog off.</summary>
    public int LimitMilliseconds
    {
        get => _limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (_gate)
            {
                if (_disposed)
                    return;
                _limit = value;
                // Looks often enough to stop a call within about a tenth of the limit past it.
                int period = Math.Clamp(value / 10, 10, 250);
                if (value == 0)
                {
                    _timer?.Dispose();
                    _timer = null;
                }
                else if (_timer is null)
                    _timer = new Timer(_ => Look(), null, period, period);
                else
                    _timer.Change(period, period);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enter()
    {
        int depth = _depth;
        if (depth == 0)
            _serial++;
        _depth = depth + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Leave()
    {
        int depth = _depth - 1;
        _depth = depth;
        if (depth == 0 && _hooked)
            Unhook();
    }

    /// <summary>True while the running call is being stopped (main thread).</summary>
    public bool IsStopping => _depth > 0 && _stoppedSerial == _serial;

    /// <summary>The coroutine is about to be resumed.</summary>
    public void Resuming(IntPtr thread)
    {
        lock (_gate)
        {
            if (_resumedCount == _resumed.Length)
                Array.Resize(ref _resumed, _resumed.Length * 2);
            _resumed[_resumedCount++] = thread;
        }
    }

    /// <summary>The resume of the innermost coroutine returned.</summary>
    public void Resumed(IntPtr thread)
    {
        lock (_gate)
        {
            Debug.Assert(_resumed[_resumedCount - 1] == thread, "Resumes end innermost first.");
            _resumedCount--;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    // Main thread, no call running.
    void Unhook()
    {
        lock (_gate)
        {
            lua_sethook(_main, 0, 0, 0);
            _hooked = false;
        }
    }

    // Timer thread.
    void Look()
    {
        lock (_gate)
        {
            if (_disposed || _limit == 0)
                return;
            int depth = _depth;
            int serial = _serial;
            long now = _clock.ElapsedMilliseconds;
            if (depth == 0 || serial != _seenSerial)
            {
                _seenSerial = depth == 0 ? -1 : serial;
                _seenAt = now;
                return;
            }
            if (now - _seenAt < _limit || _stoppedSerial == serial)
                return;
            _stoppedSerial = serial;
            _hooked = true;
            lua_sethook(_main, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook, LUA_MASKCOUNT, 1);
            for (int i = 0; i < _resumedCount; i++)
                lua_sethook(_resumed[i], (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook, LUA_MASKCOUNT, 1);
        }
    }

    // On the Lua thread at its next instruction. A hook set just as its call ended only takes itself off.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Hook(IntPtr L, IntPtr debugInfo)
    {
        var watchdog = LuaEnvironment.TryFromState(L)?.Watchdog;
        if (watchdog is not { IsStopping: true })
        {
            lua_sethook(L, 0, 0, 0);
            return;
        }
        try
        {
            string message = $"script watchdog: stopped a call that ran longer than {watchdog._limit} ms";
            lua_rawgeti(L, LUA_REGISTRYINDEX, watchdog._armReference);
            Binding.LuaPush.String(L, message);
            if (lua_pcallk(L, 1, 0, 0, 0, 0) != LUA_OK)
                lua_pop(L, 1);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "stopping a Lua call");
        }
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);
}
