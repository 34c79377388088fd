using Harbor.Engine.Core;

namespace Harbor.Desktop.Gallery;

/// <summary>
/// Where the gallery puts things, in reference pixels from the top left of a 1280x720 screen (or of
/// the panel they sit in), and the colours that matter: the window smoke test reads its pixels here.
/// </summary>
internal static class GalleryLayout
{
    public const float Width = 1280f;
    public const float Height = 720f;

    public static readonly RectF Title = new(32f, 18f, 700f, 40f);
    public static readonly RectF Subtitle = new(32f, 58f, 900f, 22f);

    public static readonly RectF ImagesPanel = new(32f, 92f, 392f, 608f);
    public static readonly RectF TextPanel = new(444f, 92f, 392f, 608f);
    public static readonly RectF ControlsPanel = new(856f, 92f, 392f, 608f);

    /// <summary>In the images panel: a horizontal fill of one half.</summary>
    public static readonly RectF HorizontalFill = new(16f, 244f, 170f, 40f);

    /// <summary>In the text panel: the Chinese line.</summary>
    public static readonly RectF ChineseLine = new(16f, 128f, 360f, 30f);

    /// <summary>In the controls panel: the first button.</summary>
    public static readonly RectF PrimaryButton = new(16f, 48f, 170f, 40f);

    public static readonly Color Background = Color.FromBytes(20, 24, 34);
    public static readonly Color Panel = Color.FromBytes(36, 42, 58);
    public static readonly Color Inset = Color.FromBytes(26, 31, 44);
    public static readonly Color TextColor = Color.FromBytes(232, 236, 244);
    public static readonly Color Muted = Color.FromBytes(150, 160, 182);
    public static readonly Color Accent = Color.FromBytes(61, 139, 253);
    public static readonly Color Green = Color.FromBytes(47, 191, 113);
    public static readonly Color Orange = Color.FromBytes(255, 153, 51);

    /// <summary>A rectangle inside a panel, on the screen.</summary>
    public static RectF OnScreen(RectF panel, RectF local) => new(panel.X + local.X, panel.Y + local.Y, local.Width, local.Height);
}
