using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Rendering;

/// <summary>
/// A sprite in the scene: a quad of the sprite's size in world units (pixels over pixels per unit)
/// around its pivot, in the object's XY plane, tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly Lazy<Material> s_defaultMaterial = new(() => new Material("Sprites-Default", ShaderRegistry.DefaultName));

    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;
    [NotCopied] private Mesh? _mesh;
    [NotCopied] private bool _dirty = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value);
    }

    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    public bool FlipX
    {
        get => _flipX;
        set => Set(ref _flipX, value);
    }

    public bool FlipY
    {
        get => _flipY;
        set => Set(ref _flipY, value);
    }

    public override Material DefaultMaterial => s_defaultMaterial.Value;

    public override Texture? MainTexture => EngineObject.Alive(_sprite) ? _sprite!.Texture : base.MainTexture;

    public override Mesh? PrepareMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorldMatrix;
        if (!EngineObject.Alive(_sprite)) return null;
        var mesh = _mesh ??= new Mesh("Sprite");
        // A sprite swapped for another of the same size still needs new texture coordinates.
        if (_dirty || mesh.VertexCount == 0)
        {
            Build(mesh, _sprite!);
            _dirty = false;
        }
        return mesh;
    }

    private void Build(Mesh mesh, Sprite sprite)
    {
        mesh.Clear();
        var size = sprite.Rect.Size / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var max = min + size;
        if (_flipX) (min.X, max.X) = (-min.X, -max.X);
        if (_flipY) (min.Y, max.Y) = (-min.Y, -max.Y);
        var uv = sprite.Uv;
        var color = Color32.FromColor(_color);
        var a = mesh.AddVertex(new Vector3(min.X, min.Y, 0f), new Vector2(uv.X, uv.Y), color);
        var b = mesh.AddVertex(new Vector3(min.X, max.Y, 0f), new Vector2(uv.X, uv.W), color);
        var c = mesh.AddVertex(new Vector3(max.X, max.Y, 0f), new Vector2(uv.Z, uv.W), color);
        var d = mesh.AddVertex(new Vector3(max.X, min.Y, 0f), new Vector2(uv.Z, uv.Y), color);
        mesh.AddQuad(a, b, c, d);
        mesh.MarkChanged();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }
}
