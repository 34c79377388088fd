using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Shader values every scene shader of one engine reads, whatever its material says: floats, vectors,
/// textures and keywords set by scene components (the rolled world, the depth texture). A value never
/// set reads as zero, none or off.
/// </summary>
public sealed class GlobalShaderProperties
{
    private static readonly ConditionalWeakTable<GameEngine, GlobalShaderProperties> s_byEngine = new();

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly HashSet<string> _keywords = new();

    public static GlobalShaderProperties For(GameEngine engine) => s_byEngine.GetValue(engine, static _ => new GlobalShaderProperties());

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>The texture, or null when none was set or it was destroyed.</summary>
    public Texture? GetTexture(string name) =>
        _textures.TryGetValue(name, out var texture) && texture is not null && texture.IsAlive ? texture : null;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
}
