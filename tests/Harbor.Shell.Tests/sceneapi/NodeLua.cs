using Harbor.Lua;
using Harbor.Lua.Generated;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>A Lua environment with the shell's exports, for calling the scene-object API as scripts do.</summary>
internal sealed class NodeLua : IDisposable
{
    public NodeLua()
    {
        Env = new LuaEnvironment();
        LuaExports.RegisterAll(Env);
        Env.ScriptError += ScriptErrors.Add;
    }

    public LuaEnvironment Env { get; }

    public List<string> ScriptErrors { get; } = [];

    /// <summary>Runs a chunk and fails the test on a script error.</summary>
    public void Run(string code)
    {
        int before = ScriptErrors.Count;
        bool ok = Env.DoString(code, "=test");
        Assert.True(ok, before < ScriptErrors.Count ? ScriptErrors[^1] : "script failed");
    }

    /// <summary>The values of a Lua expression list, as the binding converts them (integers are long).</summary>
    public object?[] Eval(string expressions)
    {
        Run($"__results = table.pack({expressions})");
        int n = Convert.ToInt32(Env.GetGlobal("__results.n"));
        var values = new object?[n];
        for (int i = 0; i < n; i++)
        {
            Run($"__value = __results[{i + 1}]");
            values[i] = Env.GetGlobal("__value");
        }
        return values;
    }

    public void Dispose() => Env.Dispose();
}
