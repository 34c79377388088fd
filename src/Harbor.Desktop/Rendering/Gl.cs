using System.Runtime.InteropServices;
using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not wrap: stencil state, the depth test's function, indexed drawing with 32-bit indices, pixel read-back and the
/// depth-stencil buffer of render textures. The entry points come from Raylib's own GL loader (its
/// exported function pointers, valid once the window is open), else from the system GL library.
/// </summary>
internal static unsafe class Gl
{
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint StencilTest = 0x0B90;
    public const uint ScissorTest = 0x0C11;
    public const uint Less = 0x0201;
    public const uint Equal = 0x0202;
    public const uint LessOrEqual = 0x0203;
    public const uint Always = 0x0207;
    public const uint Keep = 0x1E00;
    public const uint Incr = 0x1E02;
    public const uint Decr = 0x1E03;
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    public const uint StencilBufferBit = 0x0400;
    public const uint Framebuffer = 0x8D40;
    public const uint Renderbuffer = 0x8D41;
    public const uint Depth24Stencil8 = 0x88F0;
    public const uint DepthStencilAttachment = 0x821A;
    public const uint Rgba = 0x1908;
    public const uint Multisample = 0x809D;
    public const uint MaxSamples = 0x8D57;
    public const uint Rgba8 = 0x8058;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint DrawFramebufferBinding = 0x8CA6;
    public const uint Nearest = 0x2600;
    public const uint UnsignedByte = 0x1401;
    public const uint Texture2D = 0x0DE1;
    public const uint DepthStencil = 0x84F9;
    public const uint UnsignedInt24_8 = 0x84FA;
    public const uint DepthComponent = 0x1902;
    public const uint Float = 0x1406;

    private static delegate* unmanaged<uint, void> s_enable;
    private static delegate* unmanaged<uint, void> s_disable;
    private static delegate* unmanaged<uint, int, uint, void> s_stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> s_stencilOp;
    private static delegate* unmanaged<uint, void> s_stencilMask;
    private static delegate* unmanaged<int, void> s_clearStencil;
    private static delegate* unmanaged<float, float, float, float, void> s_clearColor;
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<uint, int, uint, nint, void> s_drawElements;
    private static delegate* unmanaged<uint, void> s_depthFunc;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> s_renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> s_readPixels;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<uint, int, uint, int, int, void> s_renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blitFramebuffer;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_texImage2D;
    private static delegate* unmanaged<uint, uint, uint, uint, int, void> s_framebufferTexture2D;

    /// <summary>True when every call the renderer needs was found.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>True when render textures can have a stencil buffer.</summary>
    public static bool HasRenderbuffers { get; private set; }

    /// <summary>True when multisampled framebuffers can be made and resolved.</summary>
    public static bool HasMultisampling { get; private set; }

    /// <summary>True when the depth of a render texture can be copied into a texture shaders sample.</summary>
    public static bool HasDepthTextures { get; private set; }

    /// <summary>Resolves the entry points; call with the window's GL context current.</summary>
    public static bool Load()
    {
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib);
        var system = LoadSystemGl();
        nint Find(string name)
        {
            // Raylib exports "glad_<name>": a variable holding the entry point it loaded for its context.
            if (raylib != 0 && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot))
            {
                var pointer = *(nint*)slot;
                if (pointer != 0) return pointer;
            }
            return system != 0 && NativeLibrary.TryGetExport(system, name, out var export) ? export : 0;
        }

        s_enable = (delegate* unmanaged<uint, void>)Find("glEnable");
        s_disable = (delegate* unmanaged<uint, void>)Find("glDisable");
        s_stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Find("glStencilFunc");
        s_stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Find("glStencilOp");
        s_stencilMask = (delegate* unmanaged<uint, void>)Find("glStencilMask");
        s_clearStencil = (delegate* unmanaged<int, void>)Find("glClearStencil");
        s_clearColor = (delegate* unmanaged<float, float, float, float, void>)Find("glClearColor");
        s_clear = (delegate* unmanaged<uint, void>)Find("glClear");
        s_drawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Find("glDrawElements");
        s_depthFunc = (delegate* unmanaged<uint, void>)Find("glDepthFunc");
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        s_renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Find("glRenderbufferStorage");
        s_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        s_readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Find("glReadPixels");
        s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        s_renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
        s_texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Find("glTexImage2D");
        s_framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Find("glFramebufferTexture2D");

        IsLoaded = s_enable != null && s_disable != null && s_stencilFunc != null && s_stencilOp != null
            && s_stencilMask != null && s_clearStencil != null && s_clearColor != null && s_clear != null && s_drawElements != null
            && s_depthFunc != null && s_readPixels != null && s_getIntegerv != null;
        HasRenderbuffers = s_genRenderbuffers != null && s_bindRenderbuffer != null
            && s_renderbufferStorage != null && s_framebufferRenderbuffer != null;
        HasMultisampling = HasRenderbuffers && s_renderbufferStorageMultisample != null && s_blitFramebuffer != null;
        HasDepthTextures = HasRenderbuffers && s_blitFramebuffer != null && s_texImage2D != null && s_framebufferTexture2D != null;
        return IsLoaded;
    }

    private static nint LoadSystemGl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        }
        return 0;
    }

    public static void Enable(uint capability) => s_enable(capability);
    public static void Disable(uint capability) => s_disable(capability);
    public static void StencilFunc(uint function, int reference, uint mask) => s_stencilFunc(function, reference, mask);
    public static void StencilOp(uint stencilFail, uint depthFail, uint pass) => s_stencilOp(stencilFail, depthFail, pass);
    public static void StencilMask(uint mask) => s_stencilMask(mask);
    public static void ClearStencil(int value) => s_clearStencil(value);
    public static void ClearColor(float r, float g, float b, float a) => s_clearColor(r, g, b, a);
    public static void Clear(uint mask) => s_clear(mask);
    public static void DepthFunc(uint function) => s_depthFunc(function);

    public static int GetInteger(uint name)
    {
        int value = 0;
        s_getIntegerv(name, &value);
        return value;
    }

    /// <summary>Reads RGBA bytes of the bound framebuffer, rows from the bottom up, into <paramref name="pixels"/>.</summary>
    public static void ReadPixels(int x, int y, int width, int height, byte* pixels) =>
        s_readPixels(x, y, width, height, Rgba, UnsignedByte, pixels);

    /// <summary>Draws triangles from the bound element buffer, <paramref name="count"/> 32-bit indices from <paramref name="first"/>.</summary>
    public static void DrawTriangles(int first, int count) => s_drawElements(Triangles, count, UnsignedInt, first * sizeof(uint));

    /// <summary>Attaches a new multisampled buffer of <paramref name="format"/> to the bound framebuffer; returns its id.</summary>
    public static uint AttachMultisampled(uint attachment, uint format, int samples, int width, int height)
    {
        uint id;
        s_genRenderbuffers(1, &id);
        s_bindRenderbuffer(Renderbuffer, id);
        s_renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        s_framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
        s_bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    /// <summary>Copies the colour of the whole read framebuffer onto the draw framebuffer of the same size (resolving samples).</summary>
    public static void BlitColor(uint from, uint to, int width, int height)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        s_blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
    }

    /// <summary>
    /// Attaches a new sampleable depth-stencil texture to the bound framebuffer; returns its id. Its format matches
    /// the render textures' depth-stencil buffers, so their depth can be blitted into it.
    /// </summary>
    public static uint AttachDepthTexture(int width, int height)
    {
        var id = Raylib_cs.Rlgl.LoadTexture(null, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        Raylib_cs.Rlgl.EnableTexture(id);
        s_texImage2D(Texture2D, 0, (int)Depth24Stencil8, width, height, 0, DepthStencil, UnsignedInt24_8, null);
        Raylib_cs.Rlgl.DisableTexture();
        s_framebufferTexture2D(Framebuffer, DepthStencilAttachment, Texture2D, id, 0);
        return id;
    }

    /// <summary>Copies the depth of the read framebuffer's rectangle onto the whole draw framebuffer.</summary>
    public static void BlitDepth(uint from, uint to, int x, int y, int width, int height, int toWidth, int toHeight)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        s_blitFramebuffer(x, y, x + width, y + height, 0, 0, toWidth, toHeight, DepthBufferBit, Nearest);
    }

    /// <summary>Copies a colour rectangle of the read framebuffer onto a rectangle of the draw framebuffer.</summary>
    public static void BlitColor(uint from, uint to, int x, int y, int width, int height, int toX, int toY, int toWidth, int toHeight)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        s_blitFramebuffer(x, y, x + width, y + height, toX, toY, toX + toWidth, toY + toHeight, ColorBufferBit, Nearest);
    }

    /// <summary>Reads depths (0 near, 1 far) of the bound framebuffer.</summary>
    public static void ReadDepth(int x, int y, int width, int height, float* depths) =>
        s_readPixels(x, y, width, height, DepthComponent, Float, depths);

    /// <summary>Attaches a new depth-stencil buffer to the bound framebuffer; returns its id (0 when unsupported).</summary>
    public static uint AttachDepthStencil(int width, int height)
    {
        if (!HasRenderbuffers) return 0;
        uint id;
        s_genRenderbuffers(1, &id);
        s_bindRenderbuffer(Renderbuffer, id);
        s_renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        s_framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, id);
        s_bindRenderbuffer(Renderbuffer, 0);
        return id;
    }
}
