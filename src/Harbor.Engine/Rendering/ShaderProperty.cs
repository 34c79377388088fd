namespace Harbor.Engine.Rendering;

/// <summary>A property a shader reads: the uniform of that name is set from the material's value of that kind.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind);
