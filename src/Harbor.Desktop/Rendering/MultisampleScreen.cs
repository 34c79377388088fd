using Harbor.Engine.Diagnostics;
using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// Anti-aliasing for what the cameras and canvases draw on the screen: while it is on, the frame is drawn
/// into a multisampled framebuffer of the window's size (started from what the window holds) and resolved
/// onto the window at the end of the render phase. Render textures are not multisampled. Off costs nothing.
/// </summary>
internal sealed class MultisampleScreen : IDisposable
{
    private uint _framebuffer;
    private int _samples;
    private int _width;
    private int _height;
    private (int Wanted, int Samples) _reported;

    /// <summary>The framebuffer that stands for the screen this frame: the multisampled one, or 0 (the window).</summary>
    public uint Framebuffer { get; private set; }

    /// <summary>Starts the frame with <paramref name="wanted"/> samples (0: off), as far as the GL allows.</summary>
    public void Begin(int wanted)
    {
        var samples = wanted > 0 && Gl.HasMultisampling ? Math.Min(wanted, Gl.GetInteger(Gl.MaxSamples)) : 0;
        Report(wanted, samples);
        Framebuffer = 0;
        if (samples <= 0) return;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (!Ensure(samples, width, height)) return;
        Framebuffer = _framebuffer;
        Gl.BlitColor(0, _framebuffer, width, height);
        Rlgl.EnableFramebuffer(_framebuffer);
        Gl.Enable(Gl.Multisample);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.DepthBufferBit | Gl.StencilBufferBit);
    }

    /// <summary>Resolves the frame onto the window.</summary>
    public void End()
    {
        if (Framebuffer == 0) return;
        Gl.BlitColor(_framebuffer, 0, _width, _height);
        Rlgl.DisableFramebuffer();
        Framebuffer = 0;
    }

    private bool Ensure(int samples, int width, int height)
    {
        if (_framebuffer != 0 && samples == _samples && width == _width && height == _height) return true;
        Release();
        _samples = samples;
        _width = width;
        _height = height;
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_framebuffer);
        Gl.AttachMultisampled(Gl.ColorAttachment0, Gl.Rgba8, samples, width, height);
        Gl.AttachMultisampled(Gl.DepthStencilAttachment, Gl.Depth24Stencil8, samples, width, height);
        var complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (complete) return true;
        EngineLog.Error($"The multisampled screen ({width}x{height}, {samples} samples) could not be created; anti-aliasing stays off.");
        Release();
        return false;
    }

    private void Report(int wanted, int samples)
    {
        if ((wanted, samples) == _reported) return;
        _reported = (wanted, samples);
        EngineLog.Info(wanted == 0 ? "Anti-aliasing: off."
            : samples > 0 ? $"Anti-aliasing: {wanted} samples asked, drawing with {samples}."
            : $"Anti-aliasing: {wanted} samples asked, but this GL cannot multisample; it stays off.");
    }

    // Unloading the framebuffer also deletes its renderbuffers.
    private void Release()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        _framebuffer = 0;
    }

    public void Dispose() => Release();
}
