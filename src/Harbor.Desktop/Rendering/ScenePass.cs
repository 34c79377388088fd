using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Raylib_cs;
using Mesh = Harbor.Engine.Rendering.Mesh;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// Draws what a camera sees of the scene into the bound target, before the camera's canvases: the
/// camera's <see cref="SceneDrawList"/> with depth testing (opaque draws write depth, the others do
/// not), then each projector's picture on the meshes it reaches. Leaves depth testing off again for
/// the UI.
/// </summary>
internal sealed unsafe class ScenePass : IDisposable
{
    private const int FloatUniform = (int)ShaderUniformDataType.Float;
    private const int IntUniform = (int)ShaderUniformDataType.Int;
    private const int ReleaseAfterFrames = 120;
    private const int LightmapUnit = 7;

    private readonly GameEngine _engine;
    private readonly GpuTextures _textures;
    private readonly MeshShaderCache _shaders = new();
    private readonly SceneDrawList _list = new();
    private readonly MeshStaging _staging = new();
    [AssetCache] private readonly List<GpuMesh> _meshes = new();
    [AssetCache] private readonly List<GpuMesh> _unused = new();
    private long _frame;
    private Vector3 _cameraPosition;

    public ScenePass(GameEngine engine, GpuTextures textures)
    {
        _engine = engine;
        _textures = textures;
    }

    /// <summary>Draw calls of the frame so far.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame(long frame)
    {
        _frame = frame;
        DrawCalls = 0;
        if (frame % ReleaseAfterFrames == 0) ReleaseUnused();
    }

    /// <summary>Draws the camera's scene; <paramref name="afterOpaque"/> runs between the opaque and the other geometry.</summary>
    public void Draw(Camera camera, Action? afterOpaque = null)
    {
        _list.Build(camera);
        var draws = _list.Draws;
        if (draws.Count == 0)
        {
            afterOpaque?.Invoke();
            // What ran there (instanced figures) may have turned depth testing on; the UI draws without it.
            Rlgl.DisableDepthTest();
            return;
        }
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        _cameraPosition = camera.Transform.Position;
        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.Less);
        for (var i = 0; i < draws.Count; i++)
        {
            if (afterOpaque is not null && !draws[i].IsOpaque)
            {
                afterOpaque();
                afterOpaque = null;
            }
            DrawMesh(draws[i], viewProjection);
        }
        afterOpaque?.Invoke();
        DrawProjectors(draws, viewProjection);
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private void DrawMesh(in SceneDraw draw, Matrix4x4 viewProjection)
    {
        var shader = _shaders.Get(draw.Material.ShaderName);
        DrawPass(shader, draw, viewProjection, draw.IsOpaque);
        // Further passes (a planar shadow, an outline) lie over what the first one drew.
        for (var pass = shader.NextPass; pass is not null; pass = pass.NextPass) DrawPass(pass, draw, viewProjection, false);
    }

    private void DrawPass(MeshShader shader, in SceneDraw draw, Matrix4x4 viewProjection, bool writeDepth)
    {
        var compiled = shader.Compiled;
        Rlgl.EnableShader(compiled.Id);
        SetMatrices(shader, draw.LocalToWorld, viewProjection);
        var unit = 0;
        Rlgl.SetUniform(compiled.MainTexture, &unit, IntUniform, 1);
        var off = 0f;
        if (compiled.MaskWrite >= 0) Rlgl.SetUniform(compiled.MaskWrite, &off, FloatUniform, 1);
        if (shader.Lit >= 0)
        {
            var lit = draw.Mesh.HasNormals ? 1f : 0f;
            Rlgl.SetUniform(shader.Lit, &lit, FloatUniform, 1);
        }
        if (shader.ViewProjection >= 0) Rlgl.SetUniformMatrix(shader.ViewProjection, Matrix4x4.Transpose(viewProjection));
        SetFog(shader);
        SetRoll(shader);
        SetLightmap(shader, draw.Renderer);
        MaterialUniforms.Apply(compiled, draw.Material, _textures, GlobalShaderProperties.For(_engine));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_textures.Bind(draw.MainTexture));
        if (writeDepth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        DrawBuffers(draw.Mesh);
    }

    private void SetFog(MeshShader shader)
    {
        if (shader.FogOn < 0) return;
        var settings = _engine.RenderSettings;
        var on = settings.FogEnabled ? (float)settings.FogMode : 0f;
        Rlgl.SetUniform(shader.FogOn, &on, FloatUniform, 1);
        if (!settings.FogEnabled) return;
        var range = new Vector2(settings.FogStartDistance, settings.FogEndDistance);
        Rlgl.SetUniform(shader.FogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        var position = _cameraPosition;
        Rlgl.SetUniform(shader.CameraPosition, &position, (int)ShaderUniformDataType.Vec3, 1);
        var color = new Vector4(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B, settings.FogColor.A);
        Rlgl.SetUniform(shader.FogColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        var density = settings.FogDensity;
        Rlgl.SetUniform(shader.FogDensity, &density, FloatUniform, 1);
    }

    // The light map goes on the last texture unit, clear of the material's own textures.
    private void SetLightmap(MeshShader shader, Renderer renderer)
    {
        if (shader.LightmapOn < 0) return;
        var lightmap = LightmapSettings.For(_engine).At(renderer.LightmapIndex);
        var on = lightmap is null ? 0f : 1f;
        Rlgl.SetUniform(shader.LightmapOn, &on, FloatUniform, 1);
        if (lightmap is null) return;
        var scaleOffset = renderer.LightmapScaleOffset;
        Rlgl.SetUniform(shader.LightmapScaleOffset, &scaleOffset, (int)ShaderUniformDataType.Vec4, 1);
        var unit = LightmapUnit;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(_textures.Bind(lightmap.LightmapColor));
        Rlgl.SetUniform(shader.Lightmap, &unit, IntUniform, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    private void SetRoll(MeshShader shader)
    {
        if (shader.RollStrength < 0) return;
        var globals = GlobalShaderProperties.For(_engine);
        var strength = globals.GetFloat("_RollStrength");
        if (!float.IsFinite(strength)) strength = 0f;
        Rlgl.SetUniform(shader.RollStrength, &strength, FloatUniform, 1);
        if (strength == 0f) return;
        var player = globals.GetVector("_PlayerPos");
        Rlgl.SetUniform(shader.PlayerPos, &player, (int)ShaderUniformDataType.Vec4, 1);
        var onlyZ = globals.IsKeywordEnabled("GroundRollOnlyZ") ? 1f : 0f;
        Rlgl.SetUniform(shader.RollOnlyZ, &onlyZ, FloatUniform, 1);
    }

    private void DrawProjectors(IReadOnlyList<SceneDraw> draws, Matrix4x4 viewProjection)
    {
        var projectors = Projector.GetAll(_engine);
        if (projectors.Count == 0) return;
        var decal = _shaders.Decal();
        if (decal is null) return;
        var compiled = decal.Compiled;
        Rlgl.DisableDepthMask();
        // The decal lies exactly on the mesh drawn before it.
        Gl.DepthFunc(Gl.LessOrEqual);
        Rlgl.EnableShader(compiled.Id);
        var unit = 0;
        Rlgl.SetUniform(compiled.MainTexture, &unit, IntUniform, 1);
        for (var p = 0; p < projectors.Count; p++)
        {
            var projector = projectors[p];
            var material = projector.Material;
            if (!projector.IsActiveAndEnabled || !EngineObject.Alive(material)) continue;
            Rlgl.SetUniformMatrix(decal.Projector, Matrix4x4.Transpose(projector.ViewProjectionMatrix));
            MaterialUniforms.Apply(compiled, material!, _textures);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_textures.Bind(material!.MainTexture));
            for (var i = 0; i < draws.Count; i++)
            {
                var draw = draws[i];
                if (!draw.ReceivesProjectors || !projector.Affects(draw.Renderer.SceneObject.Layer)) continue;
                SetMatrices(decal, draw.LocalToWorld, viewProjection);
                DrawBuffers(draw.Mesh);
            }
        }
        Gl.DepthFunc(Gl.Less);
    }

    // GLSL multiplies column vectors, the engine row vectors: each matrix goes up transposed.
    private static void SetMatrices(MeshShader shader, Matrix4x4 localToWorld, Matrix4x4 viewProjection)
    {
        Rlgl.SetUniformMatrix(shader.Compiled.Mvp, Matrix4x4.Transpose(localToWorld * viewProjection));
        if (shader.Model >= 0) Rlgl.SetUniformMatrix(shader.Model, Matrix4x4.Transpose(localToWorld));
    }

    private void DrawBuffers(Mesh mesh)
    {
        var gpu = Upload(mesh);
        if (gpu.IndexCount == 0) return;
        Gl.DrawTriangles(0, gpu.IndexCount);
        DrawCalls++;
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (mesh.GpuResource is not GpuMesh gpu || !ReferenceEquals(gpu.Owner, this))
        {
            gpu = new GpuMesh(this, mesh);
            mesh.GpuResource = gpu;
            _meshes.Add(gpu);
        }
        gpu.LastUsedFrame = _frame;
        gpu.Bind(_staging);
        return gpu;
    }

    // Buffers of meshes that were destroyed or have not been drawn for a while (their renderer went away).
    private void ReleaseUnused()
    {
        for (var i = 0; i < _meshes.Count; i++)
        {
            var gpu = _meshes[i];
            if (!gpu.Mesh.IsAlive || _frame - gpu.LastUsedFrame > ReleaseAfterFrames) _unused.Add(gpu);
        }
        for (var i = 0; i < _unused.Count; i++)
        {
            var gpu = _unused[i];
            gpu.Dispose();
            _meshes.Remove(gpu);
            if (ReferenceEquals(gpu.Mesh.GpuResource, gpu)) gpu.Mesh.GpuResource = null;
        }
        _unused.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes) gpu.Dispose();
        _meshes.Clear();
        _shaders.Dispose();
    }
}
