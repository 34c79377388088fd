using System.Text.RegularExpressions;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// Compiles, on first use, each registry program for scene meshes (its fragment shader behind the mesh
/// vertex shader, with the scene's fog after it) and the projector decal shader. A program that does not compile draws with the
/// default program instead (one error line).
/// </summary>
internal sealed partial class MeshShaderCache : IDisposable
{
    private static readonly ShaderProgram s_decalProgram = new("Projector decal", MeshShaderSources.DecalVertex, MeshShaderSources.DecalFragment,
        new ShaderProperty("_Color", ShaderPropertyKind.Color));

    private readonly Dictionary<ShaderProgram, MeshShader> _compiled = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shader> _loaded = new();
    private MeshShader? _decal;

    public MeshShader Get(string shaderName)
    {
        var program = ShaderRegistry.Find(shaderName);
        if (_compiled.TryGetValue(program, out var compiled)) return compiled;
        compiled = CompilePasses(program) ?? Fallback(program);
        _compiled[program] = compiled;
        return compiled;
    }

    // A program with a pass that does not compile falls back as a whole.
    private MeshShader? CompilePasses(ShaderProgram program)
    {
        var ownVertex = program.SceneVertexSource is not null;
        var compiled = Compile(program, program.SceneVertexSource ?? MeshShaderSources.Vertex, WithFog(program.FragmentSource, lightmapped: !ownVertex));
        if (compiled is null || program.NextPass is null) return compiled;
        var next = CompilePasses(program.NextPass);
        if (next is null) return null;
        compiled.NextPass = next;
        return compiled;
    }

    /// <summary>The decal shader, or null when it does not compile on this GL (projectors then draw nothing).</summary>
    public MeshShader? Decal()
    {
        if (_decal is not null) return _decal;
        _decal = Compile(s_decalProgram, s_decalProgram.VertexSource, s_decalProgram.FragmentSource);
        if (_decal is null) EngineLog.Error("The projector shader does not compile; projectors draw nothing.");
        return _decal;
    }

    private MeshShader Fallback(ShaderProgram program)
    {
        var fallback = ShaderRegistry.Default;
        if (ReferenceEquals(program, fallback)) throw new InvalidOperationException("The default shader does not compile for scene meshes on this GL.");
        EngineLog.Error($"Shader \"{program.Name}\" does not compile for scene meshes; drawing them with \"{fallback.Name}\" instead.");
        return Get(fallback.Name);
    }

    // The scene's fog (and behind the scene vertex shader the light map) goes over the program's own colour;
    // a program that does not write finalColor draws as it is.
    private static string WithFog(string fragmentSource, bool lightmapped)
    {
        if (!fragmentSource.Contains("finalColor", StringComparison.Ordinal) || !MainFunction().IsMatch(fragmentSource)) return fragmentSource;
        return MainFunction().Replace(fragmentSource, "void " + MeshShaderSources.FoggedMain + "()", 1) + MeshShaderSources.FogFragment
            + (lightmapped ? MeshShaderSources.LightmappedMain : MeshShaderSources.FoggedOnlyMain);
    }

    [GeneratedRegex(@"\bvoid\s+main\s*\(\s*\)")]
    private static partial Regex MainFunction();

    private MeshShader? Compile(ShaderProgram program, string vertexSource, string fragmentSource)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        // Raylib hands back its own default shader when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        _loaded.Add(shader);
        return new MeshShader(new CompiledShader(program, shader));
    }

    public void Dispose()
    {
        foreach (var shader in _loaded) Raylib.UnloadShader(shader);
        _loaded.Clear();
        _compiled.Clear();
        _decal = null;
    }
}
