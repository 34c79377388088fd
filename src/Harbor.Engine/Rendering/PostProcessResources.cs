using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>The shader a post-processing layer draws its effects with (a <see cref="ShaderRegistry"/> name).</summary>
public sealed class PostProcessResources(string name, string shaderName) : EngineObject(name)
{
    public string ShaderName { get; } = shaderName;
}
