using Harbor.Engine.Rendering;
using Raylib_cs;
using Material = Harbor.Engine.Rendering.Material;

namespace Harbor.Desktop.Rendering;

/// <summary>Sets the uniforms of a shader's declared properties from a material's values.</summary>
internal static unsafe class MaterialUniforms
{
    private const int FloatUniform = (int)ShaderUniformDataType.Float;
    private const int Vec4Uniform = (int)ShaderUniformDataType.Vec4;
    private const int IntUniform = (int)ShaderUniformDataType.Int;

    /// <summary>
    /// Texture properties take units from 1 up; unit 0 is the main texture's. A texture or vector the material
    /// does not set comes from <paramref name="globals"/> when given.
    /// </summary>
    public static void Apply(CompiledShader shader, Material material, GpuTextures textures, GlobalShaderProperties? globals = null)
    {
        var properties = shader.Program.Properties;
        var textureUnit = 1;
        for (var i = 0; i < properties.Count; i++)
        {
            var location = shader.PropertyLocations[i];
            if (location < 0) continue;
            var property = properties[i];
            switch (property.Kind)
            {
                case ShaderPropertyKind.Float:
                    var f = material.GetFloat(property.Name);
                    Rlgl.SetUniform(location, &f, FloatUniform, 1);
                    break;
                case ShaderPropertyKind.Color:
                    var c = material.GetColor(property.Name).ToVector4();
                    Rlgl.SetUniform(location, &c, Vec4Uniform, 1);
                    break;
                case ShaderPropertyKind.Vector:
                    var v = globals is not null && !material.Vectors.ContainsKey(property.Name) ? globals.GetVector(property.Name) : material.GetVector(property.Name);
                    Rlgl.SetUniform(location, &v, Vec4Uniform, 1);
                    break;
                case ShaderPropertyKind.Texture:
                    var unit = textureUnit++;
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(textures.Bind(material.GetTexture(property.Name) ?? globals?.GetTexture(property.Name)));
                    Rlgl.SetUniform(location, &unit, IntUniform, 1);
                    Rlgl.ActiveTextureSlot(0);
                    break;
            }
        }
    }
}
