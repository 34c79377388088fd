using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Gallery;

/// <summary>The sprites one gallery uses, made once per build.</summary>
internal sealed class GallerySprites
{
    public Sprite Panel { get; } = GalleryTextures.RoundedPanel(12);
    public Sprite SmallPanel { get; } = GalleryTextures.RoundedPanel(6);
    public Sprite Frame { get; } = GalleryTextures.Frame();
    public Sprite Circle { get; } = GalleryTextures.Circle();
    public Sprite Badge { get; } = GalleryTextures.Badge();
    public Sprite Check { get; } = GalleryTextures.Check();
    public Sprite Arrow { get; } = GalleryTextures.Arrow();
}
