using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// One item of an <see cref="ArcView"/>: it lies on the content's row (or column) but is pushed off it
/// by the height of the arc at its distance from the view's centre, and shrinks and fades with that
/// distance.
/// </summary>
public class ArcItem : Behaviour
{
    [NotCopied] public Dictionary<string, object?> savedata = new();
    public float radius = 1000;
    public float rectwidth = 1000;
    [NotCopied] UIRect? rect;
    [NotCopied] UIRect? contenterect;
    [NotCopied] public ArcView? scroll;
    [NotCopied] public float interval;
    [NotCopied] public float showdis;
    [NotCopied] public float inty;
    [NotCopied] public float intx;
    [NotCopied] public bool create = true;
    [NotCopied] public CanvasGroup? canvasGroup;
    [NotCopied] int t_objid = -1;

    public UIRect ItemTran => rect ??= (UIRect)Transform;

    public UIRect? content => contenterect is { IsAlive: true } && ReferenceEquals(contenterect, Transform.Parent)
        ? contenterect
        : contenterect = Transform.Parent as UIRect;

    public bool Create => create;

    public int m_objid
    {
        get
        {
            if (t_objid <= 0 || !ReferenceEquals(GameNode.GetFigure(t_objid), SceneObject))
                t_objid = GameNode.CheckId(SceneObject);
            return t_objid;
        }
    }

    // Items made from an inactive template wake at their first activation, after InitItem; by then their
    // anchored position is the resting one, so taking it again changes nothing.
    protected override void Awake()
    {
        canvasGroup = Group;
        intx = ItemTran.AnchoredPosition.X;
        inty = ItemTran.AnchoredPosition.Y;
    }

    CanvasGroup Group => canvasGroup is { IsAlive: true }
        ? canvasGroup
        : canvasGroup = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public void InitItem(bool horizontal, float radius, ArcView scroll)
    {
        this.radius = radius;
        this.scroll = scroll;
        var padding = scroll.padding ?? new ArcView.Padding();
        var view = scroll.rectTransform.SizeDelta;
        var own = ItemTran.SizeDelta;
        if (horizontal)
        {
            inty = padding.top;
            interval = own.X + padding.spacing;
            rectwidth = view.X;
            ItemTran.AnchorMin = ItemTran.AnchorMax = new Vector2(0, 0.5f);
        }
        else
        {
            intx = padding.left;
            interval = own.Y + padding.spacing;
            rectwidth = view.Y;
            ItemTran.AnchorMin = ItemTran.AnchorMax = new Vector2(0.5f, 0);
        }
        showdis = interval * (scroll.showItemCount / 2);
        if (create)
            ItemTran.AnchoredPosition3D = new Vector3(intx, inty, 0);
        create = false;
    }

    /// <summary>The item's offset from the view's centre along a horizontal view.</summary>
    public float calcX() => (content?.AnchoredPosition.X ?? 0) + ItemTran.AnchoredPosition.X - rectwidth * 0.5f;

    /// <summary>The item's offset from the view's centre along a vertical view.</summary>
    public float calcY() => (content?.AnchoredPosition.Y ?? 0) + ItemTran.AnchoredPosition.Y - rectwidth * 0.5f;

    public void CalcMoveHorizontal(bool bl = false)
    {
        var a = calcX();
        var position = ItemTran.AnchoredPosition;
        ItemTran.AnchoredPosition = new Vector2(position.X, inty - Rise(a));
        ScaleAndFade(a);
    }

    public void CalcMoveVertical()
    {
        var a = calcY();
        var position = ItemTran.AnchoredPosition;
        ItemTran.AnchoredPosition = new Vector2(Rise(a) + intx, position.Y);
        ScaleAndFade(a);
    }

    // Past the radius the root is taken of the absolute value: the arc goes on as a mirrored curve.
    float Rise(float a) => radius - MathF.Sqrt(MathF.Abs(radius * radius - a * a));

    void ScaleAndFade(float a)
    {
        var distance = MathF.Abs(a);
        if (scroll is { useScale: true })
        {
            var screenWidth = Engine.Host.Screen.Width;
            var s = screenWidth > 0 ? distance * ((scroll.scaleRotae - 1) * 2) / screenWidth + 1 : 1;
            ItemTran.LocalScale = new Vector3(s, s, 1);
        }
        var alpha = 1f;
        if (distance > showdis)
            alpha = interval > 0 ? MathF.Max(0, 1 - (distance - showdis) / interval) : 0;
        Group.Alpha = alpha;
    }

    public void SetSaveData(string? key, object? obj) => SavedValues.Set(savedata, key, obj);

    public object? GetSaveData(string? key) => SavedValues.Get(savedata, key);

    public void CacheItem() => SceneObject.SetActive(false);

    public void ActiveItem() => SceneObject.SetActive(true);

    protected override void OnDestroy() => SavedValues.Clear(savedata);
}
