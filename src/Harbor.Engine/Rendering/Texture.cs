using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>Anything a material or raw image can sample: 2D textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name, int width, int height) : base(name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Incremented when the pixels change, so renderers know to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>The renderer's own handle for this texture (a GPU texture); null until first drawn.</summary>
    [field: AssetCache]
    public object? GpuResource { get; set; }
}
