using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>Named sprites packed into shared textures.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites) : base(name)
    {
        foreach (var sprite in sprites) _sprites[sprite.Name] = sprite;
    }

    public int SpriteCount => _sprites.Count;

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public IEnumerable<Sprite> Sprites => _sprites.Values;
}
