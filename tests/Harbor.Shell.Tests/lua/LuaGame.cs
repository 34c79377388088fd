using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Lua;
using Harbor.Shell.Tests.Launch;
using Managers;

namespace Harbor.Shell.Tests.Lua;

/// <summary>
/// The shell launched over content that carries the test's own Lua files, run up to the Lua start unless
/// told otherwise. Tests run chunks in the environment and read Lua values back as text.
/// </summary>
internal sealed class LuaGame : IDisposable
{
    readonly LaunchContent _content;

    public LuaGame(IReadOnlyDictionary<string, string>? luaFiles = null, bool start = true, Action<LaunchShell>? beforeBoot = null, Settings? settings = null)
    {
        _content = new LaunchContent(luaFiles: luaFiles);
        Shell = new LaunchShell(_content, beforeBoot: beforeBoot, settings: settings);
        if (start)
            Shell.RunToLuaStart();
    }

    public LaunchShell Shell { get; }

    public LuaManager Lua => Shell.Center.m_LuaMgr;

    public LuaEnvironment Env => Lua.m_luaEnv ?? throw new InvalidOperationException("No Lua environment is running.");

    public IEnumerable<string> Errors => Shell.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Step(int frames = 1) => Shell.Step(frames);

    /// <summary>Runs one frame whose measured time is <paramref name="milliseconds"/>: the manager's clock is
    /// the wall clock, so the last frame's time is moved back and the frame is repeated until it took no
    /// extra millisecond.</summary>
    public void StepMeasured(int milliseconds)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            long last = nettool.timestamp - milliseconds;
            Lua._lastRecordTime = last;
            Step();
            if (Lua._curRecordTime - last == milliseconds)
                return;
        }
        Assert.Fail($"No frame took exactly {milliseconds} ms.");
    }

    /// <summary>One frame that started at least <paramref name="milliseconds"/> ago; returns the frame time the manager measured (more on a busy machine).</summary>
    public int StepAtLeast(int milliseconds)
    {
        long last = nettool.timestamp - milliseconds;
        Lua._lastRecordTime = last;
        Step();
        return (int)(Lua._curRecordTime - last);
    }

    /// <summary>Runs a chunk; a Lua error fails the test.</summary>
    public void Run(string code)
    {
        int before = Errors.Count();
        bool ok = Env.DoString(code, "test");
        Assert.True(ok, string.Join("\n", Errors.Skip(before)));
    }

    /// <summary>The value of a Lua expression as <c>tostring</c> writes it.</summary>
    public string Eval(string expression)
    {
        Run("__eval = tostring(" + expression + ")");
        return (string)Env.GetGlobal("__eval")!;
    }

    public void Dispose()
    {
        Shell.Dispose();
        _content.Dispose();
    }
}
