namespace Harbor.Engine.Rendering;

/// <summary>
/// A shader as GLSL 330 sources with the properties it reads. Vertex inputs follow the renderer's
/// names: <c>vertexPosition</c> (vec2, screen pixels), <c>vertexTexCoord</c>, <c>vertexColor</c>; the
/// renderer sets <c>mvp</c>, the main texture as <c>texture0</c> and <c>maskWrite</c> (see
/// <see cref="MaskWriteUniform"/>).
/// </summary>
public sealed class ShaderProgram
{
    /// <summary>
    /// A float the renderer sets to 1 while a stencil mask is written: fragments that are (nearly)
    /// transparent should then be discarded, so a mask takes the shape of its sprite, not of its quad.
    /// </summary>
    public const string MaskWriteUniform = "maskWrite";

    public ShaderProgram(string name, string vertexSource, string fragmentSource, params ShaderProperty[] properties)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Properties = properties;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>
    /// The vertex shader for scene meshes, or null for the scene pass's own (world positions, one light,
    /// the rolled world). Its inputs are vertexPosition (vec3), vertexTexCoord, vertexNormal, vertexColor;
    /// the pass sets mvp, matModel and viewProjection.
    /// </summary>
    public string? SceneVertexSource { get; init; }

    /// <summary>A further pass drawn over the mesh with the same material after this one, without writing depth.</summary>
    public ShaderProgram? NextPass { get; init; }
}
