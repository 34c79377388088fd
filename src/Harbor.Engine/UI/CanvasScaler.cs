using System.Numerics;
using Harbor.Engine.Hosting;

namespace Harbor.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object from the pixels the canvas covers (the
/// screen, or its camera's viewport), at the start of every UI phase (and when enabled). Derived
/// scalers may change the settings before calling the base.
/// </summary>
public class CanvasScaler : UIBehaviour
{
    private CanvasScaleMode _uiScaleMode;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800f, 600f);
    private ScreenMatchMode _screenMatchMode;
    private float _matchWidthOrHeight;
    private PhysicalUnit _physicalUnit = PhysicalUnit.Points;
    private float _fallbackScreenDpi = 96f;
    private float _defaultSpriteDpi = 96f;
    private float _referencePixelsPerUnit = 100f;

    public CanvasScaleMode UiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }

    /// <summary>The scale factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = Positive(value, _scaleFactor); }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y)) _referenceResolution = value;
        }
    }

    public ScreenMatchMode ScreenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _matchWidthOrHeight;
    }

    public PhysicalUnit PhysicalUnit { get => _physicalUnit; set => _physicalUnit = value; }

    /// <summary>Dpi assumed when the screen reports none.</summary>
    public float FallbackScreenDpi { get => _fallbackScreenDpi; set => _fallbackScreenDpi = Positive(value, _fallbackScreenDpi); }

    public float DefaultSpriteDpi { get => _defaultSpriteDpi; set => _defaultSpriteDpi = Positive(value, _defaultSpriteDpi); }

    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = Positive(value, _referencePixelsPerUnit); }

    /// <summary>The scale factor these settings give for a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(float width, float height, float dpi)
    {
        switch (_uiScaleMode)
        {
            case CanvasScaleMode.ScaleWithScreenSize:
            {
                var reference = _referenceResolution;
                if (reference.X <= 0f || reference.Y <= 0f || width <= 0f || height <= 0f) return 1f;
                var widthRatio = width / reference.X;
                var heightRatio = height / reference.Y;
                return _screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(widthRatio, heightRatio),
                    ScreenMatchMode.Shrink => MathF.Max(widthRatio, heightRatio),
                    // Blending the logarithms keeps a match of 0.5 neutral between doubling width and height.
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), _matchWidthOrHeight)),
                };
            }
            case CanvasScaleMode.ConstantPhysicalSize:
            {
                var screenDpi = dpi > 0f && float.IsFinite(dpi) ? dpi : _fallbackScreenDpi;
                return screenDpi / UnitsPerInch(_physicalUnit);
            }
            default:
                return _scaleFactor;
        }
    }

    /// <summary>Pixels per unit the canvas reports to images for these settings.</summary>
    public float ComputeReferencePixelsPerUnit() =>
        _uiScaleMode == CanvasScaleMode.ConstantPhysicalSize
            ? _referencePixelsPerUnit * UnitsPerInch(_physicalUnit) / _defaultSpriteDpi
            : _referencePixelsPerUnit;

    /// <summary>Applies the settings to the canvas for its target; called every UI phase for an enabled scaler on a root canvas.</summary>
    protected internal virtual void ApplyTo(Canvas canvas, ScreenState screen)
    {
        if (!IsActiveAndEnabled) return;
        var pixels = canvas.TargetPixelRect(screen);
        canvas.ScaleFactor = ComputeScaleFactor(pixels.Width, pixels.Height, screen.Dpi);
        canvas.ReferencePixelsPerUnit = ComputeReferencePixelsPerUnit();
    }

    protected override void OnEnable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
        {
            ApplyTo(canvas, Engine.Host.Screen);
            canvas.UpdateRootPlacement(Engine.Host.Screen);
        }
    }

    protected override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null) return;
        canvas.ScaleFactor = 1f;
        canvas.ReferencePixelsPerUnit = 100f;
    }

    private static float UnitsPerInch(PhysicalUnit unit) => unit switch
    {
        PhysicalUnit.Centimeters => 2.54f,
        PhysicalUnit.Millimeters => 25.4f,
        PhysicalUnit.Inches => 1f,
        PhysicalUnit.Picas => 6f,
        _ => 72f,
    };

    private static float Positive(float value, float fallback) => float.IsFinite(value) && value > 0f ? value : fallback;
}
