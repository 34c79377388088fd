using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>A shader loaded from content; its program is registered under its name, so materials name it as any other.</summary>
public sealed class ShaderAsset : EngineObject
{
    public ShaderAsset(ShaderProgram program) : base(program.Name) => Program = program;

    public ShaderProgram Program { get; }
}
