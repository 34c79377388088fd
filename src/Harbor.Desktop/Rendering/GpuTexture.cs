using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Rendering;

/// <summary>What the renderer keeps in <see cref="Texture.GpuResource"/>: the GL texture and, for render textures, its framebuffer.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(GpuTextures owner) => Owner = owner;

    public GpuTextures Owner { get; }

    public uint Id;
    public int Width;
    public int Height;
    public int Version;
    public FilterMode Filter;
    public uint Framebuffer;
}
