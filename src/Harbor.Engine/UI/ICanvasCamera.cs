using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// What a camera-space canvas needs of its camera: the conversions between world points and pixels of
/// its target (origin bottom-left; screen z is the distance in front of the camera), its orientation,
/// its viewport and where it draws.
/// </summary>
public interface ICanvasCamera
{
    Vector3 WorldToScreenPoint(Vector3 world);

    Vector3 ScreenToWorldPoint(Vector3 screen);

    /// <summary>World rotation of the camera; the canvas faces the camera with it.</summary>
    Quaternion Rotation { get; }

    /// <summary>The viewport in pixels of the target; the canvas is sized to it.</summary>
    RectF PixelRect { get; }

    /// <summary>The texture drawn into, or null when the camera draws to the screen.</summary>
    RenderTexture? TargetTexture { get; }
}
