using System.Numerics;

namespace Harbor.Engine.UI;

/// <summary>
/// What a camera-space canvas needs of its camera: the conversions between world points and screen
/// pixels (origin bottom-left; screen z is the distance in front of the camera) and its orientation.
/// </summary>
public interface ICanvasCamera
{
    Vector3 WorldToScreenPoint(Vector3 world);

    Vector3 ScreenToWorldPoint(Vector3 screen);

    /// <summary>World rotation of the camera; the canvas faces the camera with it.</summary>
    Quaternion Rotation { get; }
}
