using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// One of a <see cref="PageView"/>'s three page objects. A page that stands for no record is marked
/// <see cref="cache"/> and stays hidden whatever the view asks.
/// </summary>
public class PageItem : Behaviour
{
    [NotCopied] UIRect? rect;
    [NotCopied] public bool cache;
    [NotCopied] public PageView? scroll;
    [NotCopied] public Dictionary<string, object?> savedata = new();
    [NotCopied] int t_objid = -1;

    public UIRect rectTransform => rect ??= (UIRect)Transform;

    /// <summary>The page's node id, issued on first use and again after a relaunch reset the ids.</summary>
    public int m_objid
    {
        get
        {
            if (t_objid <= 0 || !ReferenceEquals(GameNode.GetFigure(t_objid), SceneObject))
                t_objid = GameNode.CheckId(SceneObject);
            return t_objid;
        }
    }

    public void InitItem(PageView scro)
    {
        scroll = scro;
        rectTransform.AnchorMin = rectTransform.AnchorMax = new Vector2(0, 0.5f);
    }

    /// <summary>How far the page's centre lies from the view's centre.</summary>
    public float calcX()
    {
        if (scroll?.Content is not { } content)
            return 0;
        return content.AnchoredPosition.X + rectTransform.AnchoredPosition.X - scroll.rectTransform.Rect.Width * 0.5f;
    }

    public void SetSaveData(string? key, object? obj) => SavedValues.Set(savedata, key, obj);

    public object? GetSaveData(string? key) => SavedValues.Get(savedata, key);

    public void SetActive(bool active)
    {
        if (!cache)
            SceneObject.SetActive(active);
    }

    protected override void OnDestroy() => SavedValues.Clear(savedata);
}
