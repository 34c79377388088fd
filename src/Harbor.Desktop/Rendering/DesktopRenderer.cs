using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Raylib_cs;
using Material = Harbor.Engine.Rendering.Material;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// Draws the engine's frame in the window's GL context, in the render phase: the enabled cameras by
/// depth (those with a target texture first), each cleared as it asks, then its scene (renderers and
/// projectors, depth-tested) and then its canvases,
/// then the overlay canvases by sorting order. Each draw-list batch is one indexed draw call with its
/// shader, material uniforms, texture, scissor and stencil state. GL state Raylib relies on is
/// restored afterwards, so Raylib drawing later in the frame (the GUI pass) works as usual.
/// </summary>
public sealed unsafe class DesktopRenderer : IDisposable
{
    private const int ReleaseInterval = 120;
    private const int FloatUniform = (int)ShaderUniformDataType.Float;
    private const int IntUniform = (int)ShaderUniformDataType.Int;
    private const int One = 1;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int FuncAdd = 0x8006;

    private readonly GameEngine _engine;
    private readonly UISystem _ui;
    private readonly GpuTextures _textures = new();
    private readonly ShaderCache _shaders = new();
    private readonly ScenePass _scene;
    private readonly InstancedPass _instanced;
    private readonly PostProcessPass _post;
    private readonly MultisampleScreen _multisample = new();
    private readonly Dictionary<UIDrawList, GpuDrawList> _lists = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIDrawList> _unusedLists = new();
    private readonly List<Camera> _cameras = new();
    private readonly CameraSwitches _switches = new();
    private readonly Action _afterOpaque;
    private long _frame;
    private bool _disposed;

    // State of the current draw list; reset at the start of each list.
    private Matrix4x4 _projection;
    private CompiledShader? _shader;
    private Material? _material;
    private bool _maskWrite;
    private uint _texture;
    private bool _clipOn;
    private RectF _clip;
    private UIStencilOperation _stencilOperation;
    private int _stencilReference;
    private bool _colorWrite;
    private bool _stencilCleared;
    private float _pixelScaleX = 1f;
    private float _pixelScaleY = 1f;

    // The camera being drawn, for the step between its opaque and its other scene geometry.
    private Camera? _drawing;
    private QLDepth? _capture;
    private RectF _drawingPixels;

    /// <summary>Creates the renderer for the window's current GL context and hooks it into the frame.</summary>
    public DesktopRenderer(GameEngine engine)
    {
        if (!Gl.Load()) throw new InvalidOperationException("The OpenGL entry points the renderer needs were not found.");
        _engine = engine;
        _ui = UISystem.For(engine);
        _scene = new ScenePass(engine, _textures);
        _afterOpaque = AfterOpaque;
        _instanced = new InstancedPass(engine, _textures);
        _post = new PostProcessPass(_shaders, _textures);
        engine.RenderPhase += Render;
    }

    /// <summary>Draw calls (one per UI batch, one per scene mesh drawn and one per batch of instanced figures) of the last render.</summary>
    public int DrawCalls { get; private set; }

    // The render phase: the cameras and canvases of the engine as they are now.
    private void Render()
    {
        if (_disposed) return;
        _frame++;
        DrawCalls = 0;
        if (_frame % ReleaseInterval == 0) _textures.ReleaseDestroyed();
        _scene.BeginFrame(_frame);
        _instanced.BeginFrame(_frame);
        // Whatever Raylib batched so far goes first, before we take the GL state over.
        Rlgl.DrawRenderBatchActive();
        BeginState();
        // The lowest graphics tier leaves multisampling out.
        var settings = _engine.RenderSettings;
        _multisample.Begin(settings.GraphicsTier > 0 ? settings.AntiAliasing : 0);
        _post.ScreenFramebuffer = _multisample.Framebuffer;
        try
        {
            DrawCameras();
            var screen = _engine.Host.Screen;
            BindScreen(screen.Width, screen.Height);
            var lists = _ui.DrawLists;
            for (var i = 0; i < lists.Count; i++)
            {
                if (lists[i].IsOverlay) DrawList(lists[i]);
            }
        }
        finally
        {
            _multisample.End();
            EndState();
        }
        DrawCalls += _scene.DrawCalls + _instanced.DrawCalls;
        ReleaseUnusedLists();
    }

    private void DrawCameras()
    {
        _cameras.Clear();
        var all = Camera.GetAll(_engine);
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled) _cameras.Add(all[i]);
        }
        SortCameras(_cameras);
        var lists = _ui.DrawLists;
        for (var c = 0; c < _cameras.Count; c++)
        {
            var camera = _cameras[c];
            var target = camera.TargetTexture;
            var pixels = camera.PixelRect;
            if (pixels.Width < 1f || pixels.Height < 1f) continue;
            if (target is not null) BindTexture(target, pixels);
            else BindScreen(pixels);
            // The lowest graphics tier leaves post-processing out.
            var postProcessed = _engine.RenderSettings.GraphicsTier > 0 && _post.Begin(camera, target, ToFramebuffer(pixels));
            _switches.Apply(camera, target is not null, _multisample.Framebuffer != 0);
            Clear(camera, pixels);
            var capture = DepthCapture(camera, target);
            (_drawing, _capture, _drawingPixels) = (camera, capture, pixels);
            _scene.Draw(camera, _afterOpaque);
            _drawing = null;
            _capture = null;
            for (var i = 0; i < lists.Count; i++)
            {
                if (ReferenceEquals(lists[i].Camera, camera)) DrawList(lists[i]);
            }
            if (postProcessed) _post.End();
            if (capture is not null && ReferenceEquals(target, capture.colorRT)) ShowCapture(capture, camera, pixels);
        }
        if (_cameras.Count > 0) CameraSwitches.Reset(_multisample.Framebuffer != 0);
    }

    // A camera with an enabled depth capture draws into the capture's colour target, or into the texture
    // someone else gave it (a camera view); either way the depth of that texture is published.
    private static QLDepth? DepthCapture(Camera camera, RenderTexture? target)
    {
        var capture = camera.GetComponent<QLDepth>();
        return target is not null && capture is { IsActiveAndEnabled: true, colorRT: not null, depthTex: not null } ? capture : null;
    }

    // Instanced figures are opaque: they draw with the opaque geometry, so they are in the published depth and
    // transparent geometry lies over them.
    private void AfterOpaque()
    {
        _instanced.Draw(_drawing!);
        if (_capture is not null) CopyDepth(_capture, _drawingPixels);
    }

    private void CopyDepth(QLDepth capture, RectF pixels)
    {
        if (!Gl.HasDepthTextures) return;
        // The scene may be going into the post-processing picture rather than the colour target.
        var from = (uint)Gl.GetInteger(Gl.DrawFramebufferBinding);
        var to = _textures.Target(capture.depthTex!);
        var (x, y, w, h) = ToFramebuffer(pixels);
        Gl.BlitDepth(from, to.Framebuffer, x, y, w, h, to.Width, to.Height);
        Rlgl.EnableFramebuffer(from);
    }

    // The capture's colour goes to the camera's place on the screen.
    private void ShowCapture(QLDepth capture, Camera camera, RectF pixels)
    {
        if (!Gl.HasDepthTextures) return;
        var colour = _textures.Target(capture.colorRT!);
        var (x, y, w, h) = ToFramebuffer(pixels);
        var screen = _engine.Host.Screen;
        var rect = camera.Rect;
        var xMin = Math.Clamp(rect.X, 0f, 1f) * screen.Width;
        var yMin = Math.Clamp(rect.Y, 0f, 1f) * screen.Height;
        var onScreen = new RectF(xMin, yMin, Math.Clamp(rect.XMax, 0f, 1f) * screen.Width - xMin, Math.Clamp(rect.YMax, 0f, 1f) * screen.Height - yMin);
        BindScreen(onScreen);
        var (toX, toY, toW, toH) = ToFramebuffer(onScreen);
        Gl.BlitColor(colour.Framebuffer, _multisample.Framebuffer, x, y, w, h, toX, toY, toW, toH);
        Rlgl.EnableFramebuffer(_multisample.Framebuffer);
    }

    // Render-texture cameras draw first, so screen cameras and canvases can show their pictures.
    private static void SortCameras(List<Camera> cameras)
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            var j = i - 1;
            while (j >= 0 && Compare(cameras[j], item) > 0)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
    }

    private static int Compare(Camera a, Camera b)
    {
        var target = (b.TargetTexture is not null).CompareTo(a.TargetTexture is not null);
        return target != 0 ? target : a.Depth.CompareTo(b.Depth);
    }

    private void BindTexture(RenderTexture target, RectF pixels)
    {
        var gpu = _textures.Target(target);
        Rlgl.EnableFramebuffer(gpu.Framebuffer);
        _pixelScaleX = 1f;
        _pixelScaleY = 1f;
        SetViewport(pixels);
    }

    private void BindScreen(int width, int height) => BindScreen(new RectF(0f, 0f, width, height));

    private void BindScreen(RectF pixels)
    {
        Rlgl.EnableFramebuffer(_multisample.Framebuffer);
        // Engine pixels are the window's; the framebuffer may be larger on high-density displays.
        var screen = _engine.Host.Screen;
        _pixelScaleX = screen.Width > 0 ? Raylib.GetRenderWidth() / (float)screen.Width : 1f;
        _pixelScaleY = screen.Height > 0 ? Raylib.GetRenderHeight() / (float)screen.Height : 1f;
        SetViewport(pixels);
    }

    private void SetViewport(RectF pixels)
    {
        var (x, y, w, h) = ToFramebuffer(pixels);
        Rlgl.Viewport(x, y, w, h);
        _projection = Raymath.MatrixOrtho(pixels.X, pixels.XMax, pixels.Y, pixels.YMax, -1.0, 1.0);
    }

    private (int X, int Y, int Width, int Height) ToFramebuffer(RectF pixels)
    {
        var x = (int)MathF.Floor(pixels.X * _pixelScaleX);
        var y = (int)MathF.Floor(pixels.Y * _pixelScaleY);
        var xMax = (int)MathF.Ceiling(pixels.XMax * _pixelScaleX);
        var yMax = (int)MathF.Ceiling(pixels.YMax * _pixelScaleY);
        return (x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    private void Clear(Camera camera, RectF pixels)
    {
        var mask = camera.ClearFlags switch
        {
            CameraClearFlags.Skybox or CameraClearFlags.SolidColor => Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit,
            CameraClearFlags.Depth => Gl.DepthBufferBit | Gl.StencilBufferBit,
            _ => 0u,
        };
        if (mask == 0) return;
        var (x, y, w, h) = ToFramebuffer(pixels);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Gl.StencilMask(0xFF);
        var c = camera.BackgroundColor;
        Gl.ClearColor(c.R, c.G, c.B, c.A);
        Gl.ClearStencil(0);
        Gl.Clear(mask);
        Rlgl.DisableScissorTest();
        _clipOn = false;
    }

    private void DrawList(UIDrawList list)
    {
        var batches = list.Batches;
        if (batches.Count == 0) return;
        if (!_lists.TryGetValue(list, out var gpu))
        {
            gpu = new GpuDrawList();
            _lists[list] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        gpu.Bind(list);
        ResetListState();
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.IndexCount <= 0) continue;
            ApplyStencil(batch);
            ApplyClip(batch.ClipRect);
            ApplyMaterial(batch.Material, batch.StencilOperation is UIStencilOperation.Push or UIStencilOperation.Pop);
            ApplyMainTexture(batch.Texture);
            Gl.DrawTriangles(batch.IndexStart, batch.IndexCount);
            DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        if (_stencilOperation != UIStencilOperation.None)
        {
            Gl.Disable(Gl.StencilTest);
            _stencilOperation = UIStencilOperation.None;
        }
        if (!_colorWrite) Rlgl.ColorMask(true, true, true, true);
    }

    private void ResetListState()
    {
        _shader = null;
        _material = null;
        _texture = uint.MaxValue;
        _stencilCleared = false;
        _stencilOperation = UIStencilOperation.None;
        _stencilReference = 0;
        _colorWrite = true;
        Gl.Disable(Gl.StencilTest);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
        _clipOn = false;
    }

    private void ApplyStencil(in UIDrawBatch batch)
    {
        var operation = batch.StencilOperation;
        if (operation != UIStencilOperation.None && !_stencilCleared)
        {
            // The stencil starts at 0 for every list; the clear must not be cut by a scissor.
            Rlgl.DisableScissorTest();
            _clipOn = false;
            Gl.StencilMask(0xFF);
            Gl.ClearStencil(0);
            Gl.Clear(Gl.StencilBufferBit);
            _stencilCleared = true;
        }
        if (batch.ColorWrite != _colorWrite)
        {
            _colorWrite = batch.ColorWrite;
            Rlgl.ColorMask(_colorWrite, _colorWrite, _colorWrite, _colorWrite);
        }
        if (operation == _stencilOperation && batch.StencilReference == _stencilReference) return;
        _stencilOperation = operation;
        _stencilReference = batch.StencilReference;
        var reference = batch.StencilReference;
        switch (operation)
        {
            case UIStencilOperation.None:
                Gl.Disable(Gl.StencilTest);
                return;
            case UIStencilOperation.Test:
                Gl.StencilFunc(Gl.Equal, reference, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
                Gl.StencilMask(0);
                break;
            case UIStencilOperation.Push:
                Gl.StencilFunc(Gl.Equal, reference - 1, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
                Gl.StencilMask(0xFF);
                break;
            case UIStencilOperation.Pop:
                Gl.StencilFunc(Gl.Equal, reference, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Decr);
                Gl.StencilMask(0xFF);
                break;
        }
        Gl.Enable(Gl.StencilTest);
    }

    private void ApplyClip(RectF? clip)
    {
        if (clip is not { } rect)
        {
            if (!_clipOn) return;
            Rlgl.DisableScissorTest();
            _clipOn = false;
            return;
        }
        if (_clipOn && rect == _clip) return;
        if (!_clipOn) Rlgl.EnableScissorTest();
        _clipOn = true;
        _clip = rect;
        var (x, y, w, h) = ToFramebuffer(rect);
        Rlgl.Scissor(x, y, w, h);
    }

    private void ApplyMaterial(Material material, bool maskWrite)
    {
        var shader = _shaders.Get(material.ShaderName);
        if (ReferenceEquals(shader, _shader) && ReferenceEquals(material, _material) && maskWrite == _maskWrite) return;
        if (!ReferenceEquals(shader, _shader))
        {
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniformMatrix(shader.Mvp, _projection);
            var unit = 0;
            Rlgl.SetUniform(shader.MainTexture, &unit, IntUniform, 1);
        }
        _shader = shader;
        _material = material;
        _maskWrite = maskWrite;
        if (shader.MaskWrite >= 0)
        {
            var flag = maskWrite ? 1f : 0f;
            Rlgl.SetUniform(shader.MaskWrite, &flag, FloatUniform, 1);
        }
        MaterialUniforms.Apply(shader, material, _textures);
    }

    private void ApplyMainTexture(Texture? texture)
    {
        var id = _textures.Bind(texture);
        if (id == _texture) return;
        _texture = id;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
    }

    private static void BeginState()
    {
        // UI meshes wind either way (mirrored rectangles too), and alpha accumulates as coverage so
        // render textures keep a usable alpha channel.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private void EndState()
    {
        Rlgl.DisableVertexArray();
        Gl.Disable(Gl.StencilTest);
        Gl.StencilMask(0xFF);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private void ReleaseUnusedLists()
    {
        if (_lists.Count <= _ui.DrawLists.Count) return;
        foreach (var (list, gpu) in _lists)
        {
            if (gpu.LastUsedFrame != _frame) _unusedLists.Add(list);
        }
        for (var i = 0; i < _unusedLists.Count; i++)
        {
            _lists[_unusedLists[i]].Dispose();
            _lists.Remove(_unusedLists[i]);
        }
        _unusedLists.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.RenderPhase -= Render;
        foreach (var gpu in _lists.Values) gpu.Dispose();
        _lists.Clear();
        _scene.Dispose();
        _instanced.Dispose();
        _post.Dispose();
        _multisample.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
        EngineLog.Info($"Renderer closed after {_frame} frames.");
    }
}
