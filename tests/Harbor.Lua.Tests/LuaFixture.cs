using Harbor.Engine.Diagnostics;
using Harbor.Lua.Generated;

namespace Harbor.Lua.Tests;

/// <summary>A fresh environment with the test exports, and helpers that run Lua and read globals.</summary>
public sealed class LuaFixture : IDisposable
{
    readonly List<string> _log = [];
    readonly Action<LogLevel, string> _onLog;

    public LuaFixture()
    {
        Env = new LuaEnvironment();
        LuaExports.RegisterAll(Env);
        Env.ScriptError += ScriptErrors.Add;
        _onLog = (_, message) => { lock (_log) _log.Add(message); };
        EngineLog.MessageLogged += _onLog;
        probe.stored = null;
        probe.check = null;
        probe.lastObject = null;
        probe.lastThing = null;
        probe.counter = 0;
        probe.label = null;
    }

    public LuaEnvironment Env { get; }

    public List<string> ScriptErrors { get; } = [];

    public IReadOnlyList<string> Log { get { lock (_log) return _log.ToArray(); } }

    /// <summary>Runs a chunk named "test" and fails the test on a script error.</summary>
    public void Run(string code)
    {
        int before = ScriptErrors.Count;
        bool ok = Env.DoString(code, "=test");
        Assert.True(ok, before < ScriptErrors.Count ? ScriptErrors[^1] : "script failed");
    }

    public object? Eval(string expression)
    {
        Run("__result = " + expression);
        return Env.GetGlobal("__result");
    }

    /// <summary>Runs a call that must fail and returns the Lua error message.</summary>
    public string Error(string code)
    {
        Run($"__ok, __err = pcall(function()\n{code}\nend)");
        Assert.Equal(false, Env.GetGlobal("__ok"));
        return (string)Env.GetGlobal("__err")!;
    }

    public void Dispose()
    {
        Env.Dispose();
        EngineLog.MessageLogged -= _onLog;
    }
}
