namespace Harbor.Engine.Rendering;

/// <summary>
/// A texture that cameras draw into and graphics sample. It has no CPU pixels: the renderer creates
/// the GPU target (colour, depth and stencil) on first use and keeps it in <see cref="Texture.GpuResource"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
        : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
    }

    /// <summary>Holds depth only: cameras cannot draw into it, and sampling it reads the depth (0 near, 1 far) in red.</summary>
    public bool IsDepth { get; init; }
}
