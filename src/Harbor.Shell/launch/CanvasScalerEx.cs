using System.Numerics;
using Harbor.Engine.UI;

/// <summary>A canvas scaler whose reference resolution is the adapted canvas size.</summary>
public class CanvasScalerEx : CanvasScaler
{
    public void DoRefresh() => ReferenceResolution = new Vector2(zxconfig.adaptwidth, zxconfig.adaptheight);

    protected override void Awake() => DoRefresh();
}
