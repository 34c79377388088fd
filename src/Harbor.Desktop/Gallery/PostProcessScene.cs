using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Gallery;

/// <summary>
/// The built-in scene that shows post-processing: one camera fills the screen with a grey field, a second
/// one (clearing depth only, so it draws over the first) adds a white square in the middle and is drawn
/// through a global volume with bloom (the square glows into the grey) and vignette (the corners fade to
/// black). Sizes are screen pixels.
/// </summary>
internal static class PostProcessScene
{
    public const string Name = "postprocess";
    public const float SquareSize = 200f;
    public static readonly Color Field = Color.Grey;

    public static readonly PostProcessSettings Settings = new()
    {
        BloomIntensity = 2f,
        BloomThreshold = 0.5f,
        BloomRadius = 12f,
        VignetteIntensity = 1f,
        VignetteSmoothness = 0.5f,
        VignetteColor = Color.Black,
    };

    public static void Build(GameEngine engine)
    {
        new SceneObject(engine, "Field Camera").AddComponent<Camera>().BackgroundColor = Field;

        var cameraObj = new SceneObject(engine, "Post Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.Depth = 1f;
        camera.ClearFlags = CameraClearFlags.Depth;
        var layer = cameraObj.AddComponent<PostProcessLayer>();
        layer.VolumeTrigger = cameraObj.Transform;
        layer.VolumeLayer = 1 << cameraObj.Layer;

        new SceneObject(engine, "Global Volume").AddComponent<PostProcessVolume>().Settings = Settings;

        var canvasObj = SceneObject.Create<UIRect>(engine, "Post Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        var square = (UIRect)SceneObject.Create<UIRect>(engine, "Square", (UIRect)canvasObj.Transform).Transform;
        square.AnchorMin = square.AnchorMax = new Vector2(0.5f, 0.5f);
        square.SizeDelta = new Vector2(SquareSize, SquareSize);
        square.SceneObject.AddComponent<Image>().Color = Color.White;
    }
}
