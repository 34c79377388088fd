namespace Harbor.Engine.Rendering;

/// <summary>The type of a shader property, which says where a material keeps its value.</summary>
public enum ShaderPropertyKind
{
    Float,
    Color,
    Vector,
    Texture,
}
