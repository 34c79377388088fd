using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Raylib_cs;
using Texture2D = Harbor.Engine.Rendering.Texture2D;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures: 2D textures are uploaded on first use and again when their version
/// changes; render textures get a framebuffer with a colour texture and a depth-stencil buffer. Rows
/// go up as they are: the engine keeps them bottom row first and draws with a y-up projection, which
/// is how GL addresses texels, so nothing is flipped.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int Nearest = 0x2600;
    private const int Linear = 0x2601;
    private const int ClampToEdge = 0x812F;

    [AssetCache] private readonly List<Texture> _uploaded = new();
    [AssetCache] private readonly List<Texture> _dead = new();
    private bool _noStencilReported;

    /// <summary>The GL texture to sample for <paramref name="texture"/>; null samples white.</summary>
    public uint Bind(Texture? texture)
    {
        if (texture is null || !texture.IsAlive) return Rlgl.GetTextureIdDefault();
        var gpu = texture switch
        {
            Texture2D t => Upload(t),
            RenderTexture r => Target(r),
            _ => null,
        };
        if (gpu is null) return Rlgl.GetTextureIdDefault();
        if (gpu.Filter != texture.Filter && !(texture is RenderTexture { IsDepth: true })) SetFilter(gpu, texture.Filter);
        return gpu.Id;
    }

    /// <summary>The framebuffer of a render texture, created on first use (cleared to transparent).</summary>
    public GpuTexture Target(RenderTexture texture)
    {
        if (Own(texture) is { } existing) return existing;
        if (texture.IsDepth) return DepthTarget(texture);
        var gpu = new GpuTexture(this) { Width = texture.Width, Height = texture.Height, Filter = texture.Filter };
        gpu.Id = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        gpu.Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(gpu.Framebuffer, gpu.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(gpu.Framebuffer);
        var depthStencil = Gl.AttachDepthStencil(texture.Width, texture.Height);
        if (depthStencil == 0 && !_noStencilReported)
        {
            _noStencilReported = true;
            EngineLog.Warning("This GL has no renderbuffers: render textures have no stencil, so stencil masks drawn into them do not clip.");
        }
        if (!Rlgl.FramebufferComplete(gpu.Framebuffer)) EngineLog.Error($"Render texture \"{texture.Name}\" ({texture.Width}x{texture.Height}) could not be created.");
        Gl.ClearColor(0f, 0f, 0f, 0f);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
        Rlgl.DisableFramebuffer();
        SetFilter(gpu, texture.Filter);
        Track(texture, gpu);
        return gpu;
    }

    private GpuTexture DepthTarget(RenderTexture texture)
    {
        var gpu = new GpuTexture(this) { Width = texture.Width, Height = texture.Height, Filter = FilterMode.Point };
        gpu.Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(gpu.Framebuffer);
        gpu.Id = Gl.HasDepthTextures ? Gl.AttachDepthTexture(texture.Width, texture.Height) : Rlgl.GetTextureIdDefault();
        if (!Gl.HasDepthTextures || !Rlgl.FramebufferComplete(gpu.Framebuffer))
            EngineLog.Error($"Depth texture \"{texture.Name}\" ({texture.Width}x{texture.Height}) could not be created.");
        Gl.Clear(Gl.DepthBufferBit);
        Rlgl.DisableFramebuffer();
        SetFilter(gpu, FilterMode.Point);
        Track(texture, gpu);
        return gpu;
    }

    private GpuTexture Upload(Texture2D texture)
    {
        var gpu = Own(texture);
        if (gpu is not null && gpu.Version == texture.Version && gpu.Width == texture.Width && gpu.Height == texture.Height) return gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            if (gpu is not null && gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            else
            {
                if (gpu is not null) Rlgl.UnloadTexture(gpu.Id);
                else Track(texture, gpu = new GpuTexture(this));
                gpu.Id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Width = texture.Width;
                gpu.Height = texture.Height;
                SetFilter(gpu, texture.Filter);
            }
        }
        gpu.Version = texture.Version;
        return gpu;
    }

    private GpuTexture? Own(Texture texture) => texture.GpuResource is GpuTexture gpu && ReferenceEquals(gpu.Owner, this) ? gpu : null;

    private void Track(Texture texture, GpuTexture gpu)
    {
        texture.GpuResource = gpu;
        _uploaded.Add(texture);
    }

    private static void SetFilter(GpuTexture gpu, FilterMode filter)
    {
        var mode = filter == FilterMode.Point ? Nearest : Linear;
        Rlgl.TextureParameters(gpu.Id, MinFilter, mode);
        Rlgl.TextureParameters(gpu.Id, MagFilter, mode);
        Rlgl.TextureParameters(gpu.Id, WrapS, ClampToEdge);
        Rlgl.TextureParameters(gpu.Id, WrapT, ClampToEdge);
        gpu.Filter = filter;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed.</summary>
    public void ReleaseDestroyed()
    {
        for (var i = 0; i < _uploaded.Count; i++)
        {
            if (!_uploaded[i].IsAlive) _dead.Add(_uploaded[i]);
        }
        if (_dead.Count == 0) return;
        for (var i = 0; i < _dead.Count; i++)
        {
            Release(_dead[i]);
            _uploaded.Remove(_dead[i]);
        }
        _dead.Clear();
    }

    private void Release(Texture texture)
    {
        if (Own(texture) is not { } gpu) return;
        // Unloading the framebuffer also deletes its depth-stencil attachment, which is a depth texture's own texture.
        if (gpu.Framebuffer != 0) Rlgl.UnloadFramebuffer(gpu.Framebuffer);
        if (texture is not RenderTexture { IsDepth: true }) Rlgl.UnloadTexture(gpu.Id);
        texture.GpuResource = null;
    }

    public void Dispose()
    {
        foreach (var texture in _uploaded) Release(texture);
        _uploaded.Clear();
    }
}
