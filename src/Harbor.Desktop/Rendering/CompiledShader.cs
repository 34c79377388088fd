using Harbor.Engine.Rendering;
using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>A registry program compiled for this GL context, with the uniform locations the renderer sets.</summary>
internal sealed class CompiledShader
{
    public CompiledShader(ShaderProgram program, Shader shader)
    {
        Program = program;
        Shader = shader;
        Mvp = Raylib.GetShaderLocation(shader, "mvp");
        MainTexture = Raylib.GetShaderLocation(shader, "texture0");
        MaskWrite = Raylib.GetShaderLocation(shader, ShaderProgram.MaskWriteUniform);
        PropertyLocations = new int[program.Properties.Count];
        for (var i = 0; i < PropertyLocations.Length; i++) PropertyLocations[i] = Raylib.GetShaderLocation(shader, program.Properties[i].Name);
    }

    public ShaderProgram Program { get; }

    public Shader Shader { get; }

    public uint Id => Shader.Id;

    public int Mvp { get; }

    public int MainTexture { get; }

    /// <summary>Location of the flag telling the fragment shader a stencil mask is being written (-1 when unused).</summary>
    public int MaskWrite { get; }

    /// <summary>Uniform location of each of the program's properties, in its order (-1 when the shader does not use it).</summary>
    public int[] PropertyLocations { get; }
}
