using System.Text.Json;

namespace Harbor.Shell.Tests.Launch;

public sealed class CrashToolTests : IDisposable
{
    readonly ShellContext _shell = new();

    public void Dispose() => _shell.Dispose();

    string CrashFolder => Path.Combine(_shell.DataPath, "crashes");

    string[] Reports() => Directory.Exists(CrashFolder) ? Directory.GetFiles(CrashFolder, "*.json") : [];

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_texts_are_not_reported(string? err)
    {
        crashtool.luaexception(err!);

        Assert.Empty(Reports());
    }

    [Fact]
    public void A_lua_error_becomes_one_report_file_with_the_started_key_and_channel()
    {
        crashtool.onstart("ios-key", "android-key", "channel-3");
        _shell.Host.Step(); // the service initialises itself when it starts
        const string err = "[string \"zstart.startup\"]:12: attempt to call a nil value (global 'boot')";

        crashtool.luaexception(err);

        var report = JsonDocument.Parse(File.ReadAllText(Assert.Single(Reports()))).RootElement;
        Assert.Equal("Lua_EX", report.GetProperty("title").GetString());
        Assert.Equal("lua", report.GetProperty("language").GetString());
        Assert.Equal(err, report.GetProperty("text").GetString());
        Assert.Equal("android-key", report.GetProperty("appkey").GetString());
        Assert.Equal("channel-3", report.GetProperty("channel").GetString());
    }

    [Fact]
    public void An_error_repeated_every_frame_is_reported_once_and_a_run_makes_at_most_twenty_reports()
    {
        var lines = new List<string>();
        void Record(Harbor.Engine.Diagnostics.LogLevel level, string text) => lines.Add(text);
        Harbor.Engine.Diagnostics.EngineLog.MessageLogged += Record;
        for (int frame = 0; frame < 100; frame++)
            crashtool.luaexception("main.lua:1: raised every frame");
        Assert.Single(Reports());

        for (int i = 0; i < 30; i++)
            crashtool.luaexception($"main.lua:{i + 2}: another error");

        Harbor.Engine.Diagnostics.EngineLog.MessageLogged -= Record;
        Assert.Equal(20, Reports().Length);
        Assert.Single(lines, l => l.Contains("crash.maxReportsPerRun", StringComparison.Ordinal));
    }

    [Fact]
    public void The_service_lives_on_one_object_that_survives_scene_loads()
    {
        var agent = crashtool.mIns;
        _shell.Engine.Scenes.Register("other", _ => { });

        _shell.Engine.Scenes.LoadNow("other");

        Assert.True(agent.IsAlive);
        Assert.Same(agent, crashtool.mIns);
        Assert.Equal("CrashReportAgent", agent.SceneObject.Name);
        Assert.Same(_shell.Engine.Scenes.Persistent, agent.SceneObject.Scene);
    }

    [Fact]
    public void A_new_shell_start_creates_a_new_service()
    {
        var first = crashtool.mIns;

        using var next = new ShellContext();

        Assert.NotSame(first, crashtool.mIns);
        Assert.Same(next.Engine, crashtool.mIns.Engine);
    }
}
