namespace Harbor.Engine.Rendering;

/// <summary>
/// Quality switches of the whole engine that scripts may change at run time. They are plain values
/// that a renderer applies as far as it supports them, so setting one never fails.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The multisample levels the engine accepts, highest last.</summary>
    static readonly int[] s_antiAliasingLevels = [0, 2, 4, 8];

    int _antiAliasing;

    /// <summary>Scene fog: exponential squared over the distance from the camera, in <see cref="FogColor"/>.</summary>
    public bool FogEnabled { get; set; }

    public Core.Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Fog density per world unit: the share of the surface left visible at distance d is exp(-(density × d)²).</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>How fog grows with distance; exponential squared unless a scene asks otherwise.</summary>
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Linear fog: none before this distance, full at <see cref="FogEndDistance"/>.</summary>
    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public SkinWeights SkinWeights { get; set; } = SkinWeights.FourBones;

    /// <summary>Samples per pixel: 0, 2, 4 or 8; any other value takes the nearest accepted level below it.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            var level = 0;
            foreach (var accepted in s_antiAliasingLevels)
            {
                if (accepted <= value) level = accepted;
            }
            _antiAliasing = level;
        }
    }

    /// <summary>
    /// Graphics tier from 0 (lowest) to 2 (highest); a desktop starts at the highest. The lowest tier
    /// leaves out what costs a whole frame's pixels again: multisampling and post-processing.
    /// </summary>
    public int GraphicsTier { get; set; } = 2;

    /// <summary>Refreshes per presented frame: 0 does not wait for the display, 1 every refresh, 2 every second one.</summary>
    public int VSyncCount { get; set; } = 1;
}
