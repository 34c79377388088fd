using Harbor.Engine.UI;

/// <summary>Content size fitters: the switch, the fit modes (0 unconstrained, 1 minimum, 2 preferred size;
/// other codes change nothing) and an immediate layout of a whole subtree. Main thread only.</summary>
public static class zcontentSizeFitter
{
    public static ContentSizeFitter? getcomponent(int temid, string? tempath) => NodeComponents.Find<ContentSizeFitter>(temid, tempath);

    public static void SetContentSizeFitterEnable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } fitter)
            fitter.Enabled = benable;
    }

    public static void SetContentSizeFitterFit(int temid, string? tempath, int hor, int ver)
    {
        if (getcomponent(temid, tempath) is not { } fitter || !IsFitMode(hor) || !IsFitMode(ver))
            return;
        fitter.HorizontalFit = (FitMode)hor;
        fitter.VerticalFit = (FitMode)ver;
    }

    /// <summary>The UI rectangles of the object and its active descendants in hierarchy order; null when missing.</summary>
    public static List<UIRect>? getcomponents(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<UIRect>();

    public static void RefreshContentSizeFitterFit(int temid, string? tempath)
    {
        foreach (var rect in getcomponents(temid, tempath) ?? [])
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    static bool IsFitMode(int code) => code is >= 0 and <= (int)FitMode.PreferredSize;
}
