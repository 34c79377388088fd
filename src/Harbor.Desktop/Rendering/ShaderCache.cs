using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// Compiles registry programs on first use. A program that does not compile draws with the default UI
/// shader (one error line), so a broken shader in content degrades to plain drawing.
/// </summary>
internal sealed class ShaderCache : IDisposable
{
    private readonly Dictionary<ShaderProgram, CompiledShader> _compiled = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shader> _loaded = new();

    public CompiledShader Get(string shaderName)
    {
        var program = ShaderRegistry.Find(shaderName);
        if (_compiled.TryGetValue(program, out var compiled)) return compiled;
        compiled = Compile(program);
        _compiled[program] = compiled;
        return compiled;
    }

    private CompiledShader Compile(ShaderProgram program)
    {
        var shader = Raylib.LoadShaderFromMemory(program.VertexSource, program.FragmentSource);
        // Raylib hands back its own default shader when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            var fallback = ShaderRegistry.Default;
            if (ReferenceEquals(program, fallback)) throw new InvalidOperationException("The default UI shader does not compile on this GL.");
            EngineLog.Error($"Shader \"{program.Name}\" does not compile; drawing with \"{fallback.Name}\" instead.");
            return Get(fallback.Name);
        }
        _loaded.Add(shader);
        return new CompiledShader(program, shader);
    }

    public void Dispose()
    {
        foreach (var shader in _loaded) Raylib.UnloadShader(shader);
        _loaded.Clear();
        _compiled.Clear();
    }
}
