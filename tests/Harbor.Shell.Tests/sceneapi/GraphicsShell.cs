using System.Collections;
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using Managers;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>
/// The shell started on <see cref="GraphicsContent"/> with the root's resource manager launched and
/// the named bundles loaded, an overlay canvas for UI, and every log line of the test collected.
/// </summary>
internal sealed class GraphicsShell : IDisposable
{
    const int MaxFrames = 3000;

    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("harbor-graphics-data-");
    readonly List<(LogLevel Level, string Text)> _lines = [];

    public GraphicsShell(GraphicsContent content, params string[] bundles)
    {
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        Host = new HeadlessHost(400, 300);
        Engine = new GameEngine(Host);
        ShellEnvironment.Start(Engine, content.PackageRoot, _data.FullName, Settings.Empty);
        Resources = GameCenter.mIns.m_ResMgr;
        Run(Resources.LaunchOne());
        string[] load = bundles.Length > 0 ? bundles : ["uishaders", "baseshaders", "art", "comatlas1"];
        Assert.Equal("", Resources.LoadSyncAssetBundle(load));
        CanvasObject = SceneObject.Create<UIRect>(Engine, "canvas");
        CanvasObject.AddComponent<Canvas>();
        EngineLog.MessageLogged += OnMessage;
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public ResManager Resources { get; }

    public SceneObject CanvasObject { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public int Warnings => Lines.Count(l => l.Level == LogLevel.Warning);

    /// <summary>A UI object of the given size under <paramref name="parent"/> (the canvas when null).</summary>
    public SceneObject Ui(string name, Vector2 size = default, SceneObject? parent = null)
    {
        var obj = SceneObject.Create<UIRect>(Engine, name, (parent ?? CanvasObject).Transform);
        ((UIRect)obj.Transform).SizeDelta = size == default ? new Vector2(100, 100) : size;
        return obj;
    }

    public SceneObject Object(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(Engine, name);
        if (parent is not null)
            obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public static int Id(SceneObject obj) => GameNode.CheckId(obj);

    public void Step(int frames = 1) => Host.Step(frames, 1000.0 / 60);

    public void StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            if (done())
                return;
            Step();
            if (!done())
                Thread.Sleep(1);
        }
        Assert.Fail($"Not done after {MaxFrames} frames.");
    }

    void Run(IEnumerator routine)
    {
        var running = Resources.StartRoutine(routine);
        StepUntil(() => running.IsDone);
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        // Loaded bundles hold their files open.
        Resources.UnLoadAllAssetBundle();
        _data.Delete(recursive: true);
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines)
            _lines.Add((level, text));
    }
}
