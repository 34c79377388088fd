using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>Sizes its rectangle to the usable area, the part of the adapted canvas clear of cut-outs.</summary>
public class AdaptUI : Behaviour
{
    [NotCopied] public UIRect? mRect;
    [NotCopied] public bool bsetbase;

    public void DoRefresh()
    {
        if (!AdaptRect.Prepare(this, ref mRect, ref bsetbase)) return;
        mRect!.SizeDelta = new Vector2(zxconfig.usablewidth, zxconfig.usableheight);
    }

    protected override void Awake() => DoRefresh();
}
