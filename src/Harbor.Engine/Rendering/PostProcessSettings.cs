using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// What the post-processing pass does to a camera's picture: bloom (bright parts glow into their surroundings)
/// and vignette (the edges fade toward a colour). An intensity of 0 switches an effect off.
/// </summary>
public record struct PostProcessSettings
{
    public PostProcessSettings()
    {
    }

    public float BloomIntensity { get; set; }

    /// <summary>Brightness (0 to 1 per channel) above which a pixel starts to glow.</summary>
    public float BloomThreshold { get; set; } = 1f;

    /// <summary>How far the glow reaches, in pixels of the picture.</summary>
    public float BloomRadius { get; set; } = 8f;

    public float VignetteIntensity { get; set; }

    /// <summary>How gradually the vignette sets in: 0 only in the corners, 1 from the centre.</summary>
    public float VignetteSmoothness { get; set; } = 0.5f;

    public Color VignetteColor { get; set; } = Color.Black;

    public readonly bool HasEffect => BloomIntensity > 0f || VignetteIntensity > 0f;

    /// <summary>From <paramref name="from"/> toward <paramref name="to"/> by <paramref name="t"/> (0 to 1), value by value.</summary>
    public static PostProcessSettings Lerp(in PostProcessSettings from, in PostProcessSettings to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new PostProcessSettings
        {
            BloomIntensity = Mix(from.BloomIntensity, to.BloomIntensity, t),
            BloomThreshold = Mix(from.BloomThreshold, to.BloomThreshold, t),
            BloomRadius = Mix(from.BloomRadius, to.BloomRadius, t),
            VignetteIntensity = Mix(from.VignetteIntensity, to.VignetteIntensity, t),
            VignetteSmoothness = Mix(from.VignetteSmoothness, to.VignetteSmoothness, t),
            VignetteColor = Color.Lerp(from.VignetteColor, to.VignetteColor, t),
        };
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;
}
