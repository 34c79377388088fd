using System.Numerics;
using System.Runtime.InteropServices;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Raylib_cs;
using Material = Harbor.Engine.Rendering.Material;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// Post-processing of cameras: a camera with an enabled <see cref="PostProcessLayer"/> whose volumes give an
/// effect draws into an offscreen picture the size of its target (same viewport and pixel scale, so the
/// renderer's state needs no change), which is then drawn back over the camera's viewport through the
/// effect shader. A camera that keeps its target's colour (depth-only or no clearing) starts from a copy of
/// what the target holds.
/// </summary>
internal sealed unsafe partial class PostProcessPass : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int Linear = 0x2601;
    private const int ClampToEdge = 0x812F;

    private readonly ShaderCache _shaders;
    private readonly GpuTextures _textures;
    private readonly Material _material = new("post-processing", PostProcessShader.Name);
    private uint _quadArray;
    private uint _quadVertices;
    private uint _quadIndices;
    private uint _framebuffer;
    private uint _colour;
    private int _width;
    private int _height;

    // The camera being redirected.
    private bool _active;
    private uint _targetFramebuffer;
    private string _shaderName = PostProcessShader.Name;

    public PostProcessPass(ShaderCache shaders, GpuTextures textures)
    {
        _shaders = shaders;
        _textures = textures;
    }

    /// <summary>
    /// Call with the camera's target (<paramref name="target"/>, null for the screen) bound and its viewport
    /// (<paramref name="viewport"/>, in framebuffer pixels) set. When the camera has an effect to apply, binds the
    /// offscreen picture instead and returns true; <see cref="End"/> then draws it back.
    /// </summary>
    /// <summary>The framebuffer that stands for the screen this frame (0, or the multisampled screen).</summary>
    public uint ScreenFramebuffer { get; set; }

    public bool Begin(Camera camera, RenderTexture? target, (int X, int Y, int Width, int Height) viewport)
    {
        var layer = camera.GetComponent<PostProcessLayer>();
        if (layer is null || !layer.IsActiveAndEnabled) return false;
        var settings = layer.Blend();
        if (!settings.HasEffect || viewport.Width <= 0 || viewport.Height <= 0) return false;

        var targetFramebuffer = target is null ? ScreenFramebuffer : _textures.Target(target).Framebuffer;
        if (target is null) EnsureTarget(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        else EnsureTarget(target.Width, target.Height);
        _active = true;
        _targetFramebuffer = targetFramebuffer;
        _shaderName = layer.Resources is { IsAlive: true } resources ? resources.ShaderName : PostProcessShader.Name;
        PostProcessShader.SetProperties(_material, settings);
        PostProcessShader.SetViewport(_material, viewport.X, viewport.Y, viewport.Width, viewport.Height, _width, _height);

        var (x, y, w, h) = viewport;
        // A blit is cut by the scissor too.
        Rlgl.DisableScissorTest();
        if (camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, targetFramebuffer);
            Rlgl.BindFramebuffer(DrawFramebuffer, _framebuffer);
            BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, (int)Gl.ColorBufferBit);
        }
        Rlgl.EnableFramebuffer(_framebuffer);
        // The offscreen depth and stencil hold the last camera's: start them clean whatever the camera clears.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.DepthBufferBit | Gl.StencilBufferBit);
        Rlgl.DisableScissorTest();
        return true;
    }

    /// <summary>Binds the camera's target again and draws the offscreen picture over the viewport through the effect.</summary>
    public void End()
    {
        if (!_active) return;
        _active = false;
        if (_targetFramebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(_targetFramebuffer);

        var shader = _shaders.Get(_shaderName);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Gl.Disable(Gl.StencilTest);
        Rlgl.ColorMask(true, true, true, true);
        // The picture replaces what is under it: it already holds it where the camera kept the target's colour.
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Mvp, Matrix4x4.Identity);
        var unit = 0;
        Rlgl.SetUniform(shader.MainTexture, &unit, (int)ShaderUniformDataType.Int, 1);
        MaterialUniforms.Apply(shader, _material, _textures);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_colour);
        Rlgl.EnableVertexArray(_quadArray);
        Gl.DrawTriangles(0, 6);
        Rlgl.DisableVertexArray();
        Rlgl.EnableColorBlend();
    }

    private void EnsureTarget(int width, int height)
    {
        if (_quadArray == 0) CreateQuad();
        if (_framebuffer != 0 && width == _width && height == _height) return;
        ReleaseTarget();
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _colour = Rlgl.LoadTexture(null, _width, _height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(_colour, MinFilter, Linear);
        Rlgl.TextureParameters(_colour, MagFilter, Linear);
        Rlgl.TextureParameters(_colour, WrapS, ClampToEdge);
        Rlgl.TextureParameters(_colour, WrapT, ClampToEdge);
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_framebuffer, _colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(_framebuffer);
        Gl.AttachDepthStencil(_width, _height);
        if (!Rlgl.FramebufferComplete(_framebuffer))
            EngineLog.Error($"The post-processing picture ({_width}x{_height}) could not be created.");
    }

    // Two triangles over clip space; texture coordinates 0 to 1 across the viewport.
    private void CreateQuad()
    {
        var vertices = stackalloc QuadVertex[4];
        vertices[0] = new QuadVertex(-1f, -1f, 0f, 0f);
        vertices[1] = new QuadVertex(1f, -1f, 1f, 0f);
        vertices[2] = new QuadVertex(1f, 1f, 1f, 1f);
        vertices[3] = new QuadVertex(-1f, 1f, 0f, 1f);
        var indices = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
        var stride = sizeof(QuadVertex);
        _quadArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_quadArray);
        _quadVertices = Rlgl.LoadVertexBuffer(vertices, 4 * stride, false);
        VertexLayout.PositionUvColor(stride);
        _quadIndices = Rlgl.LoadVertexBufferElement(indices, 6 * sizeof(int), false);
        Rlgl.DisableVertexArray();
    }

    private void ReleaseTarget()
    {
        // Unloading the framebuffer also deletes its depth-stencil attachment.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_colour != 0) Rlgl.UnloadTexture(_colour);
        _framebuffer = 0;
        _colour = 0;
    }

    public void Dispose()
    {
        ReleaseTarget();
        if (_quadVertices != 0) Rlgl.UnloadVertexBuffer(_quadVertices);
        if (_quadIndices != 0) Rlgl.UnloadVertexBuffer(_quadIndices);
        if (_quadArray != 0) Rlgl.UnloadVertexArray(_quadArray);
        _quadArray = _quadVertices = _quadIndices = 0;
    }

    // rlgl hands these straight to glBlitFramebuffer: corners, not sizes. Raylib-cs binds it without arguments.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct QuadVertex(float x, float y, float u, float v)
    {
        public readonly float X = x;
        public readonly float Y = y;
        public readonly float U = u;
        public readonly float V = v;
        public readonly uint Colour = 0xFFFFFFFF;
    }
}
