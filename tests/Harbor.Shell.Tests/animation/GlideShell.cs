using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Animation;

/// <summary>
/// A started shell (no content needed) with an overlay canvas, a Lua environment with the shell's exports
/// and the log lines of the test, stepped in frames of a quarter second unless told otherwise.
/// </summary>
internal sealed class GlideShell : IDisposable
{
    public const double QuarterSecond = 250;

    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("harbor-glide-");
    readonly List<(LogLevel Level, string Text)> _lines = [];

    public GlideShell()
    {
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        Host = new HeadlessHost(400, 300);
        Engine = new GameEngine(Host);
        ShellEnvironment.Start(Engine, _folder.FullName, _folder.FullName, Settings.Empty);
        Canvas = SceneObject.Create<UIRect>(Engine, "canvas");
        Canvas.AddComponent<Canvas>();
        Lua = new NodeLua();
        EngineLog.MessageLogged += OnMessage;
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public SceneObject Canvas { get; }

    public NodeLua Lua { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>A UI object under the canvas, 100 × 100 at the centre.</summary>
    public SceneObject Ui(string name)
    {
        var obj = SceneObject.Create<UIRect>(Engine, name, Canvas.Transform);
        ((UIRect)obj.Transform).SizeDelta = new(100, 100);
        return obj;
    }

    /// <summary>A scene object with the given Lua global holding its node id.</summary>
    public SceneObject Node(string global, SceneObject? obj = null)
    {
        obj ??= new SceneObject(Engine, global);
        Lua.Run($"{global} = {GameNode.CheckId(obj)}");
        return obj;
    }

    public void Step(int frames = 1, double milliseconds = QuarterSecond) => Host.Step(frames, milliseconds);

    public double Number(string expression) => Convert.ToDouble(Lua.Eval(expression)[0]);

    public double[] Numbers(string expressions) => Lua.Eval(expressions).Select(Convert.ToDouble).ToArray();

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        Lua.Dispose();
        _folder.Delete(recursive: true);
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines)
            _lines.Add((level, text));
    }
}
