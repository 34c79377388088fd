using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell;

/// <summary>
/// Shows what a camera sees inside the UI: the camera draws into a texture as large in screen pixels
/// as this image, and the image shows that texture. The camera is found by its object's name or path
/// in the scene (<see cref="cameraPath"/>), so it may come from another template; it is looked up
/// again while missing.
/// </summary>
public class CameraView : RawImage
{
    const int MaxSide = 2048;

    public string cameraPath = "";
    [NotCopied] Camera? _camera;
    [NotCopied] RenderTexture? _target;

    protected override void LateUpdate()
    {
        if (_camera is not { IsAlive: true })
            _camera = string.IsNullOrEmpty(cameraPath) ? null : ShellEnvironment.Engine.Find(cameraPath)?.GetComponent<Camera>();
        var (width, height) = PixelSize();
        if (_camera is null || width == 0 || height == 0)
            return;
        if (_target is null || _target.Width != width || _target.Height != height)
        {
            Release();
            _target = new RenderTexture(width, height, "CameraView " + SceneObject.Name);
        }
        if (!ReferenceEquals(_camera.TargetTexture, _target))
            _camera.TargetTexture = _target;
        Texture = _target;
    }

    (int Width, int Height) PixelSize()
    {
        var rect = RectTransform;
        if (rect is null)
            return (0, 0);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = Canvas?.RenderCamera;
        var min = UIGeometry.WorldToScreenPoint(corners[0], camera);
        var max = UIGeometry.WorldToScreenPoint(corners[2], camera);
        int width = Math.Clamp((int)MathF.Round(MathF.Abs(max.X - min.X)), 0, MaxSide);
        int height = Math.Clamp((int)MathF.Round(MathF.Abs(max.Y - min.Y)), 0, MaxSide);
        return (width, height);
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    void Release()
    {
        if (_target is null)
            return;
        if (_camera is { IsAlive: true } && ReferenceEquals(_camera.TargetTexture, _target))
            _camera.TargetTexture = null;
        Texture = null;
        ShellEnvironment.Engine.DestroyImmediate(_target);
        _target = null;
    }
}
