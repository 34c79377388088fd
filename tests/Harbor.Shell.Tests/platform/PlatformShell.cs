using System.Diagnostics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;
using Harbor.Lua;

namespace Harbor.Shell.Tests.Platform;

/// <summary>
/// A started shell with its root and managers on a headless host, over temporary folders, with settings that
/// hold the preference check strings and the SDK entry class, recording platform services installed, every
/// log line collected and a Lua environment with the shell's exports made on first use.
/// </summary>
internal sealed class PlatformShell : IDisposable
{
    public const string PrivateKey = "Tq84mZr2Lx0Vb7Nc3Wd5";
    public const string EntryClass = "com.example.game.Sdk";

    public static readonly string[] CheckKeys = [.. Enumerable.Range(0, 40).Select(i => $"key{i:D2}ab1")];

    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    readonly DirectoryInfo _root;
    readonly bool _ownsRoot;
    readonly List<(LogLevel Level, string Text)> _lines = [];
    LuaEnvironment? _lua;

    public PlatformShell(string? settingsJson = null, DirectoryInfo? root = null, bool install = true)
    {
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        _ownsRoot = root is null;
        _root = root ?? Directory.CreateTempSubdirectory("harbor-platform-");
        Host = new HeadlessHost(720, 1280);
        Engine = new GameEngine(Host);
        DataPath = Path.Combine(_root.FullName, "data");
        Directory.CreateDirectory(DataPath);
        EngineLog.MessageLogged += OnMessage;
        ShellEnvironment.Start(Engine, Path.Combine(_root.FullName, "package"), DataPath,
            Settings.FromJson(settingsJson ?? DefaultSettings, "platform test settings"));
        if (install)
        {
            var services = PlatformServices.For(Engine);
            services.NativeSdk = Sdk;
            services.RewardedAds = Ads;
            services.Analytics = Analytics;
        }
        Center = GameCenter.mIns;
    }

    public static string DefaultSettings => $$"""
        {
          "datatool": { "privateKey": "{{PrivateKey}}", "keys": [{{string.Join(", ", CheckKeys.Select(k => $"\"{k}\""))}}] },
          "sdk": { "javaClassPath": "{{EntryClass}}" },
          "ads": { "androidSlotId": "912345678", "iosSlotId": "987654321", "appKey": "app-key", "appName": "app-name" }
        }
        """;

    public DirectoryInfo Root => _root;

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public GameCenter Center { get; }

    public string DataPath { get; }

    public RecordingNativeSdk Sdk { get; } = new();

    public RecordingAdSdk Ads { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public LuaEnvironment Lua
    {
        get
        {
            if (_lua is null)
            {
                _lua = new LuaEnvironment();
                Harbor.Lua.Generated.LuaExports.RegisterAll(_lua);
            }
            return _lua;
        }
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames, with short pauses for other threads, until <paramref name="done"/> holds.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < s_patience, $"Not done after {s_patience.TotalSeconds} s.");
            Step();
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs a Lua chunk; a Lua error fails the test.</summary>
    public void RunLua(string code)
    {
        int before = Lines.Count;
        Assert.True(Lua.DoString(code, "=test"), string.Join("\n", Lines.Skip(before).Select(l => l.Text)));
    }

    /// <summary>The value of a Lua expression as <c>tostring</c> writes it.</summary>
    public string EvalLua(string expression)
    {
        RunLua("__eval = tostring(" + expression + ")");
        return (string)Lua.GetGlobal("__eval")!;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        _lua?.Dispose();
        if (_ownsRoot) _root.Delete(recursive: true);
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }
}
