using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Hosting;

/// <summary>The screen as the engine sees it; hosts update it, scripts read it and ask for changes.</summary>
public sealed class ScreenState
{
    /// <summary>Sleep time-out value meaning "never dim the screen".</summary>
    public const int NeverSleep = -1;

    /// <summary>Sleep time-out value meaning "as the system is set".</summary>
    public const int SystemSetting = -2;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The part of the screen not covered by notches or rounded corners, in pixels, origin bottom-left.</summary>
    public RectF SafeArea { get; private set; }

    public float Dpi { get; set; } = 96f;

    /// <summary>The last resolution asked for; hosts that can apply it do.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }

    public int SleepTimeout { get; set; } = NeverSleep;

    public ScreenState(int width, int height)
    {
        Resize(width, height);
    }

    /// <summary>A new screen size; the safe area becomes the whole screen.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        SafeArea = new RectF(0, 0, width, height);
    }

    public void SetSafeArea(RectF area) => SafeArea = area;

    public void SetResolution(int width, int height, bool fullScreen) => RequestedResolution = (width, height, fullScreen);

    public Vector2 Size => new(Width, Height);
}
