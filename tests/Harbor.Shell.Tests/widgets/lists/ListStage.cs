using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Launch;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>
/// A started shell on an 800×600 headless screen: one overlay canvas (scale 1, so canvas units are screen
/// pixels and its centre is (400, 300)), an event system for scripted touches and a Lua environment with
/// the shell's exports. Frames are 1/60 s.
/// </summary>
internal sealed class ListStage : IDisposable
{
    public const int Width = 800;
    public const int Height = 600;
    public static readonly Vector2 Centre = new(Width / 2, Height / 2);

    readonly ShellContext _shell = new(Width, Height);

    public ListStage()
    {
        CanvasObject = SceneObject.Create<UIRect>(Engine, "canvas");
        CanvasObject.AddComponent<Canvas>();
        new SceneObject(Engine, "events").AddComponent<EventSystem>();
        Lua = new NodeLua();
        Step();
    }

    public GameEngine Engine => _shell.Engine;

    public SceneObject CanvasObject { get; }

    public NodeLua Lua { get; }

    public UIRect Rect(string name, Vector2 size, Vector2 position = default, Transform? parent = null)
    {
        var obj = SceneObject.Create<UIRect>(Engine, name, parent ?? CanvasObject.Transform);
        var rect = (UIRect)obj.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A rectangle that pointers hit (a white image).</summary>
    public UIRect Panel(string name, Vector2 size, Vector2 position = default, Transform? parent = null)
    {
        var rect = Rect(name, size, position, parent);
        rect.SceneObject.AddComponent<Image>();
        return rect;
    }

    /// <summary>Puts the object's node id into the Lua global <paramref name="global"/>.</summary>
    public void Name(string global, SceneObject obj) => Lua.Run($"{global} = {GameNode.CheckId(obj)}");

    public void Step(int frames = 1) => _shell.Host.Step(frames, 1000.0 / 60);

    public void Seconds(double seconds) => Step((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// A finger pressed at <paramref name="from"/>, moved to <paramref name="to"/> in <paramref name="moves"/>
    /// frames and lifted. A flick lifts it one more move further on, so it is still moving at release; a
    /// slow drag lifts it where it stopped.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 10, bool flick = false)
    {
        var host = _shell.Host;
        host.Touch(0, TouchPhase.Began, from.X, from.Y);
        Step();
        var step = (to - from) / moves;
        for (var i = 1; i <= moves; i++)
        {
            var at = from + step * i;
            host.Touch(0, TouchPhase.Moved, at.X, at.Y);
            Step();
        }
        var release = flick ? to + step : to;
        host.Touch(0, TouchPhase.Ended, release.X, release.Y);
        Step();
    }

    public double Number(string expression) => Convert.ToDouble(Lua.Eval(expression)[0]);

    public string Text(string expression) => Convert.ToString(Lua.Eval(expression)[0])!;

    public void Dispose()
    {
        Lua.Dispose();
        _shell.Dispose();
    }
}
