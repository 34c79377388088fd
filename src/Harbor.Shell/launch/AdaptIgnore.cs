using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>Sizes its rectangle to the whole adapted canvas, cut-out band included.</summary>
public class AdaptIgnore : Behaviour
{
    [NotCopied] public UIRect? mRect;
    [NotCopied] public bool bsetbase;

    public void DoRefresh()
    {
        if (!AdaptRect.Prepare(this, ref mRect, ref bsetbase)) return;
        mRect!.SizeDelta = new Vector2(zxconfig.adaptwidth, zxconfig.adaptheight);
    }

    protected override void Awake() => DoRefresh();
}
