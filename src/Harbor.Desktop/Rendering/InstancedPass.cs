using System.Numerics;
using Harbor.Engine.Animation;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Raylib_cs;
using Mesh = Harbor.Engine.Rendering.Mesh;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// Draws the scene's instanced figures after a camera's scene meshes: one instanced draw per batch of
/// the <see cref="InstancingManager"/> (mesh, material and baked animation), of the instances on layers
/// the camera sees. Each baked animation goes up once as a float texture; the instances' placements,
/// frames and shader values go up every draw into one instance texture. Depth-tested and writing depth; runs
/// inside the scene pass, after its opaque geometry, and leaves depth testing on for the rest of it.
/// </summary>
internal sealed unsafe class InstancedPass : IDisposable
{
    private const string DissolveProperty = "_DisAmount";
    private const string TintProperty = "_Color";
    private const int FloatsPerInstance = InstancedShaderSources.TexelsPerInstance * 4;
    private const int ReleaseAfterFrames = 120;
    private const PixelFormat FloatTexels = PixelFormat.UncompressedR32G32B32A32;

    private readonly GameEngine _engine;
    private readonly GpuTextures _textures;
    private readonly MeshStaging _staging = new();
    [AssetCache] private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    [AssetCache] private readonly Dictionary<BakedAnimation, BakedTexture> _animations = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _deadMeshes = new();
    private readonly List<BakedAnimation> _deadAnimations = new();
    private float[] _instanceData = new float[64 * FloatsPerInstance];
    private uint _instanceTexture;
    private int _instanceCapacity;
    private Shader _shader;
    private bool _compiled;
    private bool _unavailable;
    private int _viewProjection, _animation, _instances, _vertexCount, _hasNormals, _cameraPosition, _texture0, _colDiffuse, _fogOn, _fogColor, _fogDensity, _fogRange, _rollStrength, _playerPos, _rollOnlyZ;
    private long _frame;

    public InstancedPass(GameEngine engine, GpuTextures textures)
    {
        _engine = engine;
        _textures = textures;
    }

    /// <summary>Instanced draw calls of the frame so far.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame(long frame)
    {
        _frame = frame;
        DrawCalls = 0;
        if (frame % ReleaseAfterFrames == 0) ReleaseUnused();
    }

    public void Draw(Camera camera)
    {
        var manager = InstancingManager.Active(_engine);
        if (manager is null || manager.BatchCount == 0 || !Ready()) return;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(camera.WorldToCameraMatrix * camera.ProjectionMatrix));
        SetFog(camera.Transform.Position);
        SetRoll();
        int unit0 = 0, unit1 = 1, unit2 = 2;
        Rlgl.SetUniform(_texture0, &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_animation, &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_instances, &unit2, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gl.DepthFunc(Gl.Less);
        for (var b = 0; b < manager.BatchCount; b++) DrawBatch(manager.Batches[b], camera);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
    }

    private void DrawBatch(InstancedBatch batch, Camera camera)
    {
        var count = FillInstances(batch, camera);
        if (count == 0) return;
        var gpu = Upload(batch.Mesh);
        if (gpu.IndexCount == 0) return;
        var baked = Upload(batch.Animation);
        EnsureInstanceTexture(count);
        fixed (float* data = _instanceData)
            Rlgl.UpdateTexture(_instanceTexture, 0, 0, InstancedShaderSources.TexelsPerInstance, count, FloatTexels, data);

        var vertices = batch.Animation.VertexCount;
        Rlgl.SetUniform(_vertexCount, &vertices, (int)ShaderUniformDataType.Int, 1);
        var normals = batch.Animation.Normals.Length > 0 ? 1 : 0;
        Rlgl.SetUniform(_hasNormals, &normals, (int)ShaderUniformDataType.Int, 1);
        var color = batch.Material.Color;
        var diffuse = new Vector4(color.R, color.G, color.B, color.A);
        Rlgl.SetUniform(_colDiffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_textures.Bind(batch.Material.MainTexture));
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(baked.Id);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTexture(_instanceTexture);
        GlInstanced.DrawTriangles(gpu.IndexCount, count);
        DrawCalls++;
    }

    // One row per instance the camera sees: the placement's columns (the shader's rows; placements are affine, so
    // the fourth is always (0, 0, 0, 1) and stays out), frames, dissolve, tint.
    private int FillInstances(InstancedBatch batch, Camera camera)
    {
        var instances = batch.Instances;
        var needed = instances.Count * FloatsPerInstance;
        if (_instanceData.Length < needed) _instanceData = new float[Math.Max(needed, _instanceData.Length * 2)];
        var count = 0;
        var data = _instanceData.AsSpan();
        for (var i = 0; i < instances.Count; i++)
        {
            var instance = instances[i];
            // A figure destroyed or switched off after the grouping is left out.
            if (!instance.IsActiveAndEnabled || !camera.Sees(instance.SceneObject.Layer)) continue;
            var row = data.Slice(count++ * FloatsPerInstance, FloatsPerInstance);
            var m = instance.Transform.LocalToWorldMatrix;
            row[0] = m.M11; row[1] = m.M21; row[2] = m.M31; row[3] = m.M41;
            row[4] = m.M12; row[5] = m.M22; row[6] = m.M32; row[7] = m.M42;
            row[8] = m.M13; row[9] = m.M23; row[10] = m.M33; row[11] = m.M43;
            var frame = instance.Frame;
            row[12] = frame.From;
            row[13] = frame.To;
            row[14] = frame.Blend;
            row[15] = instance.GetFloat(DissolveProperty);
            var tint = instance.GetVector(TintProperty, Vector4.One);
            row[16] = tint.X; row[17] = tint.Y; row[18] = tint.Z; row[19] = tint.W;
        }
        return count;
    }

    private void EnsureInstanceTexture(int count)
    {
        if (count <= _instanceCapacity) return;
        if (_instanceTexture != 0) Rlgl.UnloadTexture(_instanceTexture);
        _instanceCapacity = Math.Max(count, Math.Max(64, _instanceCapacity * 2));
        _instanceTexture = Rlgl.LoadTexture(null, InstancedShaderSources.TexelsPerInstance, _instanceCapacity, FloatTexels, 1);
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(this, mesh);
            _meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        gpu.Bind(_staging);
        return gpu;
    }

    // Positions and normals interleaved, two texels a vertex, rows of a fixed width.
    private BakedTexture Upload(BakedAnimation animation)
    {
        if (_animations.TryGetValue(animation, out var baked))
        {
            baked.LastUsedFrame = _frame;
            return baked;
        }
        var texels = animation.Positions.Length * 2;
        var width = InstancedShaderSources.AnimationWidth;
        var height = (texels + width - 1) / width;
        var data = new float[width * height * 4];
        for (var i = 0; i < animation.Positions.Length; i++)
        {
            var p = animation.Positions[i];
            var o = i * 8;
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z; data[o + 3] = 1f;
            if (animation.Normals.Length == 0) continue;
            var n = animation.Normals[i];
            data[o + 4] = n.X; data[o + 5] = n.Y; data[o + 6] = n.Z;
        }
        uint id;
        fixed (float* pixels = data) id = Rlgl.LoadTexture(pixels, width, height, FloatTexels, 1);
        baked = new BakedTexture(id) { LastUsedFrame = _frame };
        _animations[animation] = baked;
        return baked;
    }

    private bool Ready()
    {
        if (_compiled) return true;
        if (_unavailable) return false;
        _shader = Raylib.LoadShaderFromMemory(InstancedShaderSources.Vertex, InstancedShaderSources.Fragment);
        // Raylib hands back its own default shader when compiling or linking fails.
        if (!GlInstanced.Load() || _shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _unavailable = true;
            EngineLog.Error("Instanced drawing is not available on this GL; instanced figures draw nothing.");
            return false;
        }
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _animation = Raylib.GetShaderLocation(_shader, "animation");
        _instances = Raylib.GetShaderLocation(_shader, "instances");
        _vertexCount = Raylib.GetShaderLocation(_shader, "vertexCount");
        _hasNormals = Raylib.GetShaderLocation(_shader, "hasNormals");
        _cameraPosition = Raylib.GetShaderLocation(_shader, "cameraPosition");
        _texture0 = Raylib.GetShaderLocation(_shader, "texture0");
        _colDiffuse = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _fogOn = Raylib.GetShaderLocation(_shader, "fogOn");
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _rollStrength = Raylib.GetShaderLocation(_shader, "_RollStrength");
        _playerPos = Raylib.GetShaderLocation(_shader, "_PlayerPos");
        _rollOnlyZ = Raylib.GetShaderLocation(_shader, "groundRollOnlyZ");
        _compiled = true;
        return true;
    }

    // The scene's fog in its mode, as the scene pass sets it.
    private void SetFog(Vector3 cameraPosition)
    {
        var settings = _engine.RenderSettings;
        var on = settings.FogEnabled ? (float)settings.FogMode : 0f;
        Rlgl.SetUniform(_fogOn, &on, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_cameraPosition, &cameraPosition, (int)ShaderUniformDataType.Vec3, 1);
        var color = new Vector4(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B, settings.FogColor.A);
        Rlgl.SetUniform(_fogColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        var density = settings.FogDensity;
        Rlgl.SetUniform(_fogDensity, &density, (int)ShaderUniformDataType.Float, 1);
        var range = new Vector2(settings.FogStartDistance, settings.FogEndDistance);
        Rlgl.SetUniform(_fogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    // The same bend as the scene meshes get, so figures stand on the rolled ground.
    private void SetRoll()
    {
        var globals = GlobalShaderProperties.For(_engine);
        var strength = globals.GetFloat("_RollStrength");
        if (!float.IsFinite(strength)) strength = 0f;
        Rlgl.SetUniform(_rollStrength, &strength, (int)ShaderUniformDataType.Float, 1);
        var player = globals.GetVector("_PlayerPos");
        Rlgl.SetUniform(_playerPos, &player, (int)ShaderUniformDataType.Vec4, 1);
        var onlyZ = globals.IsKeywordEnabled("GroundRollOnlyZ") ? 1f : 0f;
        Rlgl.SetUniform(_rollOnlyZ, &onlyZ, (int)ShaderUniformDataType.Float, 1);
    }

    // Buffers and textures of meshes and animations that were destroyed or have not been drawn for a while.
    private void ReleaseUnused()
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            if (!mesh.IsAlive || _frame - gpu.LastUsedFrame > ReleaseAfterFrames) _deadMeshes.Add(mesh);
        }
        foreach (var mesh in _deadMeshes)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }
        _deadMeshes.Clear();
        foreach (var (animation, baked) in _animations)
        {
            if (!animation.IsAlive || _frame - baked.LastUsedFrame > ReleaseAfterFrames) _deadAnimations.Add(animation);
        }
        foreach (var animation in _deadAnimations)
        {
            Rlgl.UnloadTexture(_animations[animation].Id);
            _animations.Remove(animation);
        }
        _deadAnimations.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
        foreach (var baked in _animations.Values) Rlgl.UnloadTexture(baked.Id);
        _animations.Clear();
        if (_instanceTexture != 0) Rlgl.UnloadTexture(_instanceTexture);
        _instanceTexture = 0;
        if (_compiled) Raylib.UnloadShader(_shader);
        _compiled = false;
    }

    private sealed class BakedTexture(uint id)
    {
        public uint Id { get; } = id;

        public long LastUsedFrame { get; set; }
    }
}
