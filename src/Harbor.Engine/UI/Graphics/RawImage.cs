using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>A whole texture (or the part <see cref="UvRect"/> selects) stretched over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private RectF _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The texture coordinates drawn: (0, 0, 1, 1) is the whole texture.</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value || !float.IsFinite(value.X + value.Y + value.Width + value.Height)) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture
    {
        get
        {
            if (_texture is { IsAlive: true }) return _texture;
            return HasOwnMaterial ? Material.MainTexture : null;
        }
    }

    /// <summary>Sizes the rectangle to the pixels of the drawn part of the texture.</summary>
    public void SetNativeSize()
    {
        var texture = MainTexture;
        var rect = RectTransform;
        if (texture is null || rect is null) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(MathF.Round(texture.Width * _uvRect.Width), MathF.Round(texture.Height * _uvRect.Height));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        var r = GetPixelAdjustedRect();
        AddQuad(vertices, r.Min, r.Max, Color32.FromColor(Color), _uvRect.Min, _uvRect.Max);
    }
}
