using System.Runtime.CompilerServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// The baked light maps of an engine's scene. A renderer whose <see cref="Renderer.LightmapIndex"/> names one
/// (and whose mesh the scene pass can place in it) has its colour multiplied by the map's colour texture.
/// </summary>
public sealed class LightmapSettings
{
    private static readonly ConditionalWeakTable<GameEngine, LightmapSettings> s_byEngine = new();

    public static LightmapSettings For(GameEngine engine) => s_byEngine.GetValue(engine, static _ => new LightmapSettings());

    public IReadOnlyList<LightmapData> Lightmaps { get; set; } = [];

    /// <summary>The light map at <paramref name="index"/> with a live colour texture, or null.</summary>
    public LightmapData? At(int index) =>
        (uint)index < (uint)Lightmaps.Count && Lightmaps[index] is { } data && EngineObject.Alive(data.LightmapColor) ? data : null;
}
