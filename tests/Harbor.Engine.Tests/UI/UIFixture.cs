using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

/// <summary>An engine on a headless screen with one overlay canvas (scale 1) and helpers to build UI under it.</summary>
internal sealed class UIFixture
{
    public UIFixture(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(width, height);
        Engine = new GameEngine(Host);
        CanvasObject = SceneObject.Create<UIRect>(Engine, "Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        System = UISystem.For(Engine);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public UISystem System { get; }
    public UIRect CanvasRect => (UIRect)CanvasObject.Transform;

    /// <summary>A rectangle with centred anchors at <paramref name="position"/> (pivot offset from the parent's centre).</summary>
    public UIRect Rect(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var obj = SceneObject.Create<UIRect>(Engine, name, parent ?? CanvasRect);
        var rect = (UIRect)obj.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A rectangle stretched over its parent.</summary>
    public UIRect Stretch(string name, Transform? parent = null)
    {
        var rect = Rect(name, Vector2.Zero, Vector2.Zero, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        return rect;
    }

    public T Add<T>(UIRect rect) where T : Component, new() => rect.SceneObject.AddComponent<T>();

    /// <summary>A plain image (no sprite) of the given size at a screen position (its centre).</summary>
    public Image Image(string name, Vector2 screenCentre, Vector2 size, Transform? parent = null)
    {
        var rect = Rect(name, Vector2.Zero, size, parent);
        rect.Position = new Vector3(screenCentre, 0f);
        return Add<Image>(rect);
    }

    public void Step(int frames = 1, double ms = 1000.0 / 60) => Host.Step(frames, ms);
}
