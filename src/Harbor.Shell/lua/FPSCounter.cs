using System.Globalization;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

/// <summary>
/// A frame-rate display in the top-left corner: the frame time, smoothed, shown as frames per second
/// and milliseconds. The shown value changes every 0.3 s of real time so it stays readable.
/// </summary>
public class FPSCounter : Behaviour
{
    const float Smoothing = 0.1f;
    const float RefreshSeconds = 0.3f;
    const string LabelFormat = "(fps {0:0.}) {1:0.} ms";

    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;

    /// <summary>The frame time shown, in seconds; 0 until the first refresh.</summary>
    public float deltaShow;

    /// <summary>Seconds since the shown value was refreshed.</summary>
    public float deltaAdd;

    public GuiStyle mStyle = new();

    public RectF mRect;

    protected override void Start()
    {
        var screen = Engine.Host.Screen;
        int lineHeight = screen.Height * 2 / 100;
        mRect = new RectF(0, 0, screen.Width, lineHeight);
        mStyle = new GuiStyle { Alignment = TextAnchor.UpperLeft, FontSize = lineHeight, TextColor = Color.White };
    }

    protected override void Update()
    {
        float frameTime = Engine.Time.UnscaledDeltaTime;
        deltaTime += (frameTime - deltaTime) * Smoothing;
        deltaAdd += frameTime;
        if (deltaAdd < RefreshSeconds) return;
        deltaShow = deltaTime;
        deltaAdd = 0;
    }

    protected override void OnGUI()
    {
        var screen = Engine.Host.Screen;
        mRect = new RectF(0, 0, screen.Width, screen.Height);
        Engine.Gui.Label(mRect, string.Format(CultureInfo.InvariantCulture, LabelFormat, 1f / deltaShow, deltaShow * 1000f), mStyle);
    }
}
