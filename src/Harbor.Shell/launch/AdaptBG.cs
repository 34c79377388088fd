using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// A background texture that covers the whole adapted canvas: it keeps the texture's aspect ratio and
/// overflows on one axis, except for textures of 3 : 1 or longer, which are stretched.
/// </summary>
public class AdaptBG : RawImage
{
    [NotCopied] public UIRect? mRect;
    [NotCopied] public bool bsetbase;

    public void DoRefresh()
    {
        if (!AdaptRect.Prepare(this, ref mRect, ref bsetbase)) return;
        if (Texture is not { IsAlive: true } texture) return;
        mRect!.SizeDelta = CoverSize(texture.Width, texture.Height, zxconfig.adaptwidth, zxconfig.adaptheight);
    }

    protected override void Awake()
    {
        base.Awake();
        DoRefresh();
    }

    // Whole-number arithmetic throughout, so sizes land on whole units.
    static Vector2 CoverSize(int w, int h, int adaptWidth, int adaptHeight)
    {
        if (w <= 0 || h <= 0 || w / h > 2 || h / w > 2) return new Vector2(adaptWidth, adaptHeight);
        int fw = adaptHeight * w / h;
        return fw > adaptWidth ? new Vector2(fw, adaptHeight) : new Vector2(adaptWidth, adaptWidth * h / w);
    }
}
