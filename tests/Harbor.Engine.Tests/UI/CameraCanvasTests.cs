/*
 * Checks how a canvas in camera mode behaves for a camera that renders to a texture and for one
 * that covers part of the screen. CameraCanvas builds the scene and lets the test set up the
 * camera before it is attached; the test then adds images and calls Step, since canvas size and
 * draw lists are read after a frame has run. Results are read from the draw list's vertices or
 * from the journal that Tap collects from the click recorders under the canvas.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class CameraCanvasTests
{
    /// <summary>The fixture's canvas (on an 800 × 600 screen) turned into a camera canvas of a new camera.</summary>
    private static (UIFixture Ui, Camera Camera) CameraCanvas(Action<Camera> setUp)
    {
        // The 800 × 600 screen differs from the texture and viewport sizes used below, so a canvas
        // that took its size from the screen would fail the size checks.
        var ui = new UIFixture(800, 600);
        var camera = new SceneObject(ui.Engine, "Camera").AddComponent<Camera>();
        setUp(camera);
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        ui.Canvas.PlaneDistance = 10;
        new SceneObject(ui.Engine, "EventSystem").AddComponent<EventSystem>();
        return (ui, camera);
    }

    private static List<string> Tap(UIFixture ui, float x, float y)
    {
        // Tap swaps one fresh list into the recorders present under the canvas, so add them before
        // calling it; the result holds this tap's events in the order they arrived.
        var journal = new List<string>();
        foreach (var recorder in ui.CanvasRect.SceneObject.GetComponentsInChildren<ClickRecorder>()) recorder.Journal = journal;
        ui.Host.Touch(0, TouchPhase.Began, x, y);
        // Stepping between the two phases puts press and release in separate frames.
        ui.Step();
        ui.Host.Touch(0, TouchPhase.Ended, x, y);
        ui.Step();
        return journal;
    }

    [Theory]
    // reference resolution (0 = no scaler) → scale factor
    [InlineData(0f, 0f, 1f)]
    [InlineData(128f, 64f, 2f)]
    [InlineData(512f, 256f, 0.5f)]
    public void A_texture_camera_canvas_is_sized_scaled_and_drawn_in_the_texture_pixels(float refWidth, float refHeight, float scale)
    {
        var (ui, _) = CameraCanvas(camera =>
        {
            camera.Orthographic = true;
            camera.TargetTexture = new RenderTexture(256, 128, "target");
        });
        if (refWidth > 0f)
        {
            var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(refWidth, refHeight);
        }
        ui.Add<Image>(ui.Stretch("backdrop"));
        ui.Add<Image>(ui.Rect("badge", Vector2.Zero, new Vector2(20, 20)));
        ui.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // The canvas rect is in canvas units: at scale 2 the 256 × 128 texture gives a 128 × 64
        // rect, at scale 0.5 a 512 × 256 one.
        Assert.Equal(new Vector2(256, 128) / scale, ui.CanvasRect.Rect.Size);
        var v = Assert.Single(ui.System.DrawLists).Vertices;
        // Two quads of four vertices: the backdrop first, then the badge.
        Assert.Equal(8, v.Length);
        AssertBounds(v[..4], new Vector2(0, 0), new Vector2(256, 128));
        // The badge is 20 units wide around the texture's centre (128, 64), so at scale 2 it spans
        // 108 to 148 across and 44 to 84 up.
        AssertBounds(v[4..], new Vector2(128 - 10 * scale, 64 - 10 * scale), new Vector2(128 + 10 * scale, 64 + 10 * scale));
    }

    [Theory]
    // A perspective camera drawing into the right half of the screen; a wide image across its canvas.
    [InlineData(600f, 300f, true)]
    [InlineData(420f, 330f, true)]
    [InlineData(600f, 360f, false)]  // above the image
    [InlineData(380f, 300f, false)]  // on the image's line but outside the camera's viewport
    public void A_screen_camera_canvas_is_hit_through_its_projection_within_its_viewport(float x, float y, bool hit)
    {
        // The viewport covers x 400 to 800, which puts the canvas centre at pixel (600, 300).
        var (ui, _) = CameraCanvas(camera => camera.Rect = new RectF(0.5f, 0f, 0.5f, 1f));
        // 100 units high means y 250 to 350, so 330 hits and 360 misses. The width of 1000 reaches
        // past the viewport's left edge, so x = 380 can miss because of the viewport alone.
        var image = ui.Add<Image>(ui.Rect("wide", Vector2.Zero, new Vector2(1000, 100)));
        image.SceneObject.AddComponent<ClickRecorder>();
        ui.Step();

        Assert.Equal(new Vector2(400, 600), ui.CanvasRect.Rect.Size);
        Assert.Equal(hit ? ["wide:Down", "wide:Up", "wide:Click"] : [], Tap(ui, x, y));
    }

    [Fact]
    public void A_texture_camera_canvas_takes_no_hits()
    {
        var (ui, _) = CameraCanvas(camera => camera.TargetTexture = new RenderTexture(256, 128, "target"));
        var image = ui.Add<Image>(ui.Stretch("backdrop"));
        image.SceneObject.AddComponent<ClickRecorder>();
        ui.Step();

        var hits = new List<RaycastResult>();
        // (128, 64) is the middle of the texture and also a valid screen pixel, so a hit test that
        // mixed up the two spaces would find the backdrop here.
        ui.System.Raycast(new Vector2(128, 64), hits);
        Assert.Empty(hits);
        Assert.Empty(Tap(ui, 128, 64));
    }

    private static void AssertBounds(ReadOnlySpan<UIDrawVertex> vertices, Vector2 min, Vector2 max)
    {
        // Starting from inverted extremes lets the first vertex set both corners, and makes the
        // check independent of the order of the corners.
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            low = Vector2.Min(low, v.Position);
            high = Vector2.Max(high, v.Position);
        }
        Assert.Equal(min.X, low.X, 3);
        Assert.Equal(min.Y, low.Y, 3);
        Assert.Equal(max.X, high.X, 3);
        Assert.Equal(max.Y, high.Y, 3);
    }
}
