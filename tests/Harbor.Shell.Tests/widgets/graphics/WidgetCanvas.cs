using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.Widgets.Graphics;

/// <summary>A started shell on a 400×300 headless screen with one overlay canvas (scale 1) to build widgets under.</summary>
internal sealed class WidgetCanvas : IDisposable
{
    readonly ShellContext _shell = new(400, 300);
    readonly List<RaycastResult> _hits = [];

    public WidgetCanvas()
    {
        CanvasObject = SceneObject.Create<UIRect>(Engine, "canvas");
        CanvasObject.AddComponent<Canvas>();
        Step();
    }

    public GameEngine Engine => _shell.Engine;

    public SceneObject CanvasObject { get; }

    /// <summary>A rectangle of <paramref name="size"/> whose pivot sits <paramref name="position"/> from its parent's centre.</summary>
    public UIRect Rect(string name, Vector2 size, Vector2 position = default, SceneObject? parent = null)
    {
        var obj = SceneObject.Create<UIRect>(Engine, name, (parent ?? CanvasObject).Transform);
        var rect = (UIRect)obj.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public T Add<T>(UIRect rect) where T : Component, new() => rect.SceneObject.AddComponent<T>();

    public static Sprite Sprite(int width, int height) =>
        new("sprite", new Texture2D(width * 2, height * 2), new RectF(width, 0, width, height), new Vector2(0.5f, 0.5f));

    public void Step(int frames = 1) => _shell.Host.Step(frames, 1000.0 / 60);

    /// <summary>The screen point of a rectangle's pivot.</summary>
    public static Vector2 ScreenOf(UIRect rect, Vector2 offset = default) =>
        UIGeometry.WorldToScreenPoint(rect.Position + new Vector3(offset, 0), null);

    /// <summary>The front-most graphic hit at <paramref name="screenPoint"/>, or null.</summary>
    public Graphic? TopHit(Vector2 screenPoint)
    {
        UISystem.For(Engine).Raycast(screenPoint, _hits);
        return _hits.OrderByDescending(h => h.SortingOrder).ThenByDescending(h => h.Depth).Select(h => h.Graphic).FirstOrDefault();
    }

    public static Vector2[] Positions(Graphic graphic) => graphic.Mesh.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();

    public void Dispose() => _shell.Dispose();
}
