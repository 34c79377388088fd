/*
 * Checks the size, scale and position a root canvas gets from its scaler, the screen and its
 * camera. The tests set properties first and then call Step, because the canvas results they read
 * are those of the frame just run. OrthoCamera replaces a real camera with plain arithmetic, so
 * the expected pixels of the camera canvas can be worked out by hand.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Match 0 takes the width ratio (1080 / 720 = 1.5) and match 1 the height ratio (2340 / 1280 =
    /// 1.828125). Match 0.5 blends them geometrically: ratios 2 and 1 give √2, not 1.5. Expand
    /// takes the smaller ratio, Shrink the larger.
    /// </summary>
    [Theory]
    // screen, reference, match mode, match → scale factor
    [InlineData(720, 1280, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1080, 1920, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(1080, 2340, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(1080, 2340, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.828125f)]
    [InlineData(1600, 800, 800, 800, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421354f)]
    [InlineData(1600, 800, 800, 800, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(1600, 800, 800, 800, ScreenMatchMode.Shrink, 0f, 2f)]
    public void Scale_with_screen_size(int width, int height, float refWidth, float refHeight, ScreenMatchMode mode, float match, float expected)
    {
        var ui = new UIFixture(width, height);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(refWidth, refHeight);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;

        ui.Step();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // Size times scale gives back the screen: 1080 × 1920 at 1.5 is a 720 × 1280 rect.
        Assert.Equal(new Vector2(width, height) / expected, ui.CanvasRect.Rect.Size);
        Assert.Equal(new Vector3(width / 2f, height / 2f, 0), ui.CanvasRect.Position);
        Assert.Equal(expected, ui.CanvasRect.LocalScale.X, 4);
    }

    [Fact]
    public void The_root_canvas_follows_screen_resizes_and_stretched_children_follow_it()
    {
        var ui = new UIFixture(800, 600);
        var panel = ui.Stretch("panel");
        ui.Step();

        ui.Host.Screen.Resize(1024, 768);
        ui.Step();

        // Rect is measured from the panel's pivot at its centre, hence the negative corner of half
        // the size, while Position is in screen pixels.
        Assert.Equal(new RectF(-512, -384, 1024, 768), panel.Rect);
        Assert.Equal(new Vector3(512, 384, 0), panel.Position);
    }

    [Fact]
    public void Constant_physical_size_scales_with_dpi()
    {
        var ui = new UIFixture();
        ui.Host.Screen.Dpi = 144;
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ConstantPhysicalSize;
        scaler.PhysicalUnit = PhysicalUnit.Inches;

        ui.Step();

        // With inches as the unit, one canvas unit is one inch, so the factor equals the dpi.
        Assert.Equal(144f, ui.Canvas.ScaleFactor);
    }

    [Fact]
    public void A_camera_canvas_lies_on_the_plane_in_front_of_its_camera_and_projects_back_to_the_screen()
    {
        var ui = new UIFixture(800, 600);
        var camera = new OrthoCamera(800, 600, unitsPerPixel: 0.01f);
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        ui.Canvas.PlaneDistance = 5;
        // The next line gives the image the canvas's own position, which centres its 100-pixel
        // square on the screen: x 350 to 450, y 250 to 350.
        var image = ui.Image("img", Vector2.Zero, new Vector2(100, 100));
        ((UIRect)image.Transform).Position = ui.CanvasRect.Position;
        ui.Step();

        Assert.Equal(5f, ui.CanvasRect.Position.Z, 4);
        var list = Assert.Single(ui.System.DrawLists);
        Assert.Same(camera, list.Camera);
        var v = list.Vertices;
        // Vertices 0 and 2 are opposite corners. They come out in pixels although the canvas lies
        // in a world of 0.01 units per pixel.
        Assert.Equal(350f, v[0].Position.X, 2);
        Assert.Equal(250f, v[0].Position.Y, 2);
        Assert.Equal(450f, v[2].Position.X, 2);

        var hits = new List<RaycastResult>();
        // (420, 320) is off centre but inside the square, so the hit depends on the projection's
        // scale too.
        ui.System.Raycast(new Vector2(420, 320), hits);
        Assert.Same(image, Assert.Single(hits).Graphic);
    }

    /// <summary>A camera at the origin looking along +z with a fixed number of world units per pixel.</summary>
    private sealed class OrthoCamera(int width, int height, float unitsPerPixel) : ICanvasCamera
    {
        public Quaternion Rotation => Quaternion.Identity;

        public RectF PixelRect => new(0, 0, width, height);

        public RenderTexture? TargetTexture => null;

        /// <summary>
        /// Exact inverse of ScreenToWorldPoint, with z passed through as the distance: world (0, 0,
        /// 5) maps to pixel (400, 300) at depth 5 on an 800 × 600 screen.
        /// </summary>
        public Vector3 WorldToScreenPoint(Vector3 world) =>
            new(world.X / unitsPerPixel + width / 2f, world.Y / unitsPerPixel + height / 2f, world.Z);

        public Vector3 ScreenToWorldPoint(Vector3 screen) =>
            new((screen.X - width / 2f) * unitsPerPixel, (screen.Y - height / 2f) * unitsPerPixel, screen.Z);
    }
}
