namespace Harbor.Engine.Rendering;

/// <summary>One baked light map of the scene: its colour texture, and optionally direction and shadow-mask textures.</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }

    public Texture? LightmapDir { get; set; }

    public Texture? ShadowMask { get; set; }
}
