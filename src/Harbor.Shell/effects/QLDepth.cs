using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

/// <summary>
/// Depth capture on a camera: the camera draws into its own colour target, the scene depth is published
/// to every shader as "_CameraDepthTexture" (with near and far in "_CameraDepthParams" so shaders can
/// linearise it) and the colour is copied to the screen. Without a camera it does nothing.
/// </summary>
public class QLDepth : Behaviour
{
    public const string DepthTextureName = "_CameraDepthTexture";
    public const string DepthParamsName = "_CameraDepthParams";

    public RenderTexture? colorRT;
    public RenderTexture? depthTex;
    public Camera? _Camera;

    protected override void Awake()
    {
        _Camera = GetComponent<Camera>();
        if (_Camera is null) return;
        // Sized once, to the camera's pixels at creation.
        var pixels = _Camera.PixelRect;
        var width = Math.Max(1, (int)MathF.Round(pixels.Width));
        var height = Math.Max(1, (int)MathF.Round(pixels.Height));
        // The colour target carries the depth buffer the camera draws with; the renderer copies that depth
        // into depthTex after the opaque geometry.
        colorRT = new RenderTexture(width, height, "MainColorBuffer");
        depthTex = new RenderTexture(width, height, "SceneDepthTex") { IsDepth = true };
    }

    protected override void Update()
    {
        if (!EngineObject.Alive(_Camera)) return;
        var globals = GlobalShaderProperties.For(Engine);
        globals.SetTexture(DepthTextureName, depthTex);
        globals.SetVector(DepthParamsName, new Vector4(_Camera!.NearClipPlane, _Camera.FarClipPlane, 0f, 0f));
    }

    // Before the renderer draws this frame. A camera that already draws into another texture (a camera view
    // showing it in the UI) keeps it: the renderer publishes the depth of that texture instead.
    protected override void LateUpdate()
    {
        if (EngineObject.Alive(_Camera) && _Camera!.TargetTexture is null) _Camera.TargetTexture = colorRT;
    }

    protected override void OnDisable()
    {
        if (EngineObject.Alive(_Camera) && ReferenceEquals(_Camera!.TargetTexture, colorRT)) _Camera.TargetTexture = null;
    }
}
