using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Widgets.Input;

/// <summary>
/// A started shell on an 800 × 600 headless screen with an overlay canvas (scale 1), an event system and
/// a Lua environment with the shell's exports; frames are 1/60 s unless told otherwise.
/// </summary>
internal sealed class InputShell : IDisposable
{
    public const double Frame = 1000.0 / 60;

    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("harbor-input-");

    public InputShell()
    {
        Host = new HeadlessHost(800, 600);
        Engine = new GameEngine(Host);
        ShellEnvironment.Start(Engine, _folder.FullName, _folder.FullName, Settings.Empty);
        Canvas = SceneObject.Create<UIRect>(Engine, "canvas");
        Canvas.AddComponent<Canvas>();
        new SceneObject(Engine, "events").AddComponent<EventSystem>();
        Lua = new NodeLua();
        Step();
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public SceneObject Canvas { get; }

    public NodeLua Lua { get; }

    /// <summary>A UI object with an image of <paramref name="size"/> centred on the screen point.</summary>
    public SceneObject Ui(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var obj = SceneObject.Create<UIRect>(Engine, name, parent ?? Canvas.Transform);
        var rect = (UIRect)obj.Transform;
        rect.SizeDelta = size;
        rect.Position = new Vector3(centre, 0);
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>The object's node id, also as the Lua global <paramref name="global"/> when given.</summary>
    public int Id(SceneObject obj, string? global = null)
    {
        int id = GameNode.CheckId(obj);
        if (global is not null)
            Lua.Run($"{global} = {id}");
        return id;
    }

    public void Step(int frames = 1, double milliseconds = Frame) => Host.Step(frames, milliseconds);

    public void Down(float x, float y)
    {
        Host.Touch(0, TouchPhase.Began, x, y);
        Step();
    }

    public void Move(float x, float y)
    {
        Host.Touch(0, TouchPhase.Moved, x, y);
        Step();
    }

    /// <summary>Keeps a finger that is down where it is for about <paramref name="milliseconds"/>, a frame at a time.</summary>
    public void Hold(double milliseconds) => Step((int)Math.Round(milliseconds / Frame));

    public void Up(float x, float y)
    {
        Host.Touch(0, TouchPhase.Ended, x, y);
        Step();
    }

    public void Tap(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }

    public void Dispose()
    {
        Lua.Dispose();
        _folder.Delete(recursive: true);
    }
}
