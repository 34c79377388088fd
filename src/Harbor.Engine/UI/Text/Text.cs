using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// A graphic that draws a string in its rectangle with a font: one quad per visible glyph, laid out by a
/// <see cref="TextGenerator"/> in canvas pixels (so glyphs are rasterised at the size they appear) and
/// scaled back to the rectangle's units. Its preferred size is the size of its text.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement, ITextTarget
{
    private Font? _font;
    private string _content = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private bool _resizeTextForBestFit;
    private int _resizeTextMinSize = 10;
    private int _resizeTextMaxSize = 40;

    [NotCopied] private TextGenerator? _generator;
    [NotCopied] private TextGenerator? _layoutGenerator;
    [NotCopied] private FontAtlas? _watchedAtlas;
    [NotCopied] private Action<FontAtlas>? _onAtlasRebuilt;

    /// <summary>The string drawn, markup included when <see cref="SupportRichText"/> is on.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (string.Equals(_content, value, StringComparison.Ordinal)) return;
            _content = value;
            SetLayoutAndVerticesDirty();
        }
    }

    string ITextTarget.Text
    {
        get => Content;
        set => Content = value;
    }

    /// <summary>The font drawn with; the registry's default font until one is set (setting null returns to it).</summary>
    public Font? Font
    {
        get => _font ?? FontRegistry.Shared.DefaultFont;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            WatchAtlas();
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>Distance between lines as a multiple of the line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            SetVerticesDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Draws at the largest size from <see cref="ResizeTextMaxSize"/> down to <see cref="ResizeTextMinSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => _resizeTextForBestFit;
        set => Set(ref _resizeTextForBestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => _resizeTextMinSize;
        set => Set(ref _resizeTextMinSize, value);
    }

    public int ResizeTextMaxSize
    {
        get => _resizeTextMaxSize;
        set => Set(ref _resizeTextMaxSize, value);
    }

    /// <summary>The generator of the drawn mesh; after a mesh fill it holds that layout's characters and lines.</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator(FontRegistry.Shared);

    /// <summary>The generator the layout queries measure with, so they leave the drawn layout alone.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator(FontRegistry.Shared);

    /// <summary>Canvas pixels per rectangle unit: the canvas's scale factor (1 without a canvas).</summary>
    public float PixelsPerUnit
    {
        get
        {
            var canvas = Canvas;
            return canvas is null || !(canvas.ScaleFactor > 0f) ? 1f : canvas.ScaleFactor;
        }
    }

    /// <summary>The font's glyph atlas texture; null without a font.</summary>
    public override Texture? MainTexture => Font is { } font ? FontRegistry.Shared.GetAtlas(font).Texture : null;

    public float MinWidth => 0f;

    public virtual float PreferredWidth =>
        CachedTextGeneratorForLayout.GetPreferredWidth(_content, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public virtual float PreferredHeight =>
        CachedTextGeneratorForLayout.GetPreferredHeight(_content, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0f))) / PixelsPerUnit;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The settings the text is laid out with in a rectangle of the given size (in rectangle units).</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        LineSpacing = _lineSpacing,
        RichText = _supportRichText,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        GenerationExtents = extents,
        Pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f),
        ResizeTextForBestFit = _resizeTextForBestFit,
        ResizeTextMinSize = _resizeTextMinSize,
        ResizeTextMaxSize = _resizeTextMaxSize,
        ScaleFactor = PixelsPerUnit,
        Color = Color,
    };

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        if (Font is null) return;
        WatchAtlas();
        var generator = CachedTextGenerator;
        generator.Populate(_content, GetGenerationSettings(GetPixelAdjustedRect().Size));
        var unitsPerPixel = 1f / PixelsPerUnit;
        var verts = generator.Verts;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                quad[k] = verts[i + k];
                quad[k].Position *= unitsPerPixel;
            }
            vertices.AddUIVertexQuad(quad);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        WatchAtlas();
    }

    protected override void OnDisable()
    {
        StopWatchingAtlas();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopWatchingAtlas();
        base.OnDestroy();
    }

    /// <summary>Follows the current font's atlas: when it grows or is cleared, glyph texture coordinates change.</summary>
    private void WatchAtlas()
    {
        var atlas = IsActiveAndEnabled && Font is { } font ? FontRegistry.Shared.GetAtlas(font) : null;
        if (atlas == _watchedAtlas) return;
        StopWatchingAtlas();
        if (atlas is null) return;
        _onAtlasRebuilt ??= OnAtlasRebuilt;
        atlas.TextureRebuilt += _onAtlasRebuilt;
        _watchedAtlas = atlas;
    }

    private void StopWatchingAtlas()
    {
        if (_watchedAtlas is not null) _watchedAtlas.TextureRebuilt -= _onAtlasRebuilt;
        _watchedAtlas = null;
    }

    private void OnAtlasRebuilt(FontAtlas atlas)
    {
        if (!IsAlive) return;
        SetVerticesDirty();
        SetMaterialDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetLayoutAndVerticesDirty();
    }

    private void SetLayoutAndVerticesDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
