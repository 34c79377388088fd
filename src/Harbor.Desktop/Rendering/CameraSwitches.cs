using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// A camera's high-dynamic-range and multisample switches as far as this renderer can honour them. It draws
/// in 8-bit colour, so HDR is always declined. While the frame is multisampled (the anti-aliasing setting),
/// a camera that switches multisampling off draws without it; render textures are never multisampled. Each
/// refusal is one log line for the renderer's lifetime.
/// </summary>
internal sealed class CameraSwitches
{
    private bool _hdrReported;
    private bool _msaaReported;

    /// <summary>Sets the GL state for drawing <paramref name="camera"/>.</summary>
    public void Apply(Camera camera, bool toTexture, bool frameMultisampled)
    {
        if (camera.AllowHdr && !_hdrReported)
        {
            _hdrReported = true;
            EngineLog.Info($"Camera \"{camera.Name}\" allows high dynamic range; this renderer draws in 8-bit colour, so the switch is ignored.");
        }
        if (!frameMultisampled) return;
        if (toTexture && camera.AllowMsaa && !_msaaReported)
        {
            _msaaReported = true;
            EngineLog.Info($"Camera \"{camera.Name}\" allows multisample anti-aliasing; it draws into a render texture, which has no samples, so the switch is ignored.");
        }
        if (camera.AllowMsaa && !toTexture) Gl.Enable(Gl.Multisample);
        else Gl.Disable(Gl.Multisample);
    }

    /// <summary>Back to the frame's multisampling for what follows the cameras.</summary>
    public static void Reset(bool frameMultisampled)
    {
        if (frameMultisampled) Gl.Enable(Gl.Multisample);
    }
}
