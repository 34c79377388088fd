namespace Harbor.Desktop.Rendering;

/// <summary>A registry program's fragment shader compiled behind the scene pass's vertex shader, with the extra uniform locations that pass sets.</summary>
internal sealed class MeshShader
{
    public MeshShader(CompiledShader compiled)
    {
        Compiled = compiled;
        Model = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "matModel");
        Lit = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "lit");
        Projector = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "projector");
        CameraPosition = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "cameraPosition");
        FogOn = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "fogOn");
        FogColor = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "fogColor");
        FogDensity = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "fogDensity");
        FogRange = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "fogRange");
        LightmapOn = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "lightmapOn");
        Lightmap = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "lightmap");
        LightmapScaleOffset = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "lightmapScaleOffset");
        ViewProjection = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "viewProjection");
        RollStrength = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "_RollStrength");
        PlayerPos = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "_PlayerPos");
        RollOnlyZ = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, "groundRollOnlyZ");
    }

    public CompiledShader Compiled { get; }

    /// <summary>The program's further pass over the same mesh, or null.</summary>
    public MeshShader? NextPass { get; set; }

    public int Model { get; }

    /// <summary>Location of the flag that turns lighting on for meshes with normals (-1 when unused).</summary>
    public int Lit { get; }

    /// <summary>Location of the projector matrix (decal shader only, else -1).</summary>
    public int Projector { get; }

    /// <summary>Locations of the fog uniforms (-1 where the program draws unfogged).</summary>
    public int CameraPosition { get; }

    public int FogOn { get; }

    public int FogColor { get; }

    public int FogDensity { get; }

    public int FogRange { get; }

    /// <summary>Locations of the baked light map's uniforms (-1 where the program has no light map).</summary>
    public int LightmapOn { get; }

    public int Lightmap { get; }

    public int LightmapScaleOffset { get; }

    /// <summary>Locations of the rolled world's uniforms (-1 where the program does not bend).</summary>
    public int ViewProjection { get; }

    public int RollStrength { get; }

    public int PlayerPos { get; }

    public int RollOnlyZ { get; }
}
