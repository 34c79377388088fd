using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.UI;

/// <summary>
/// A choice among options. The caption shows the chosen option. A click shows the list: a copy of
/// the template child, drawn above everything (its own canvas), with one copy of the template's
/// toggle item per option, stacked downward (or placed by a layout group on the items' parent);
/// choosing an item sets <see cref="Value"/> and hides the list, as does a click anywhere else.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sorting order of the shown list; the blocker behind it sorts one lower.</summary>
    public const int ListSortingOrder = 30000;

    private UIRect? _template;
    private Graphic? _captionText;
    private Image? _captionImage;
    private Graphic? _itemText;
    private Image? _itemImage;
    private List<DropdownOption> _options = new();
    private int _value;

    [NotCopied] private UIEvent<int> _onValueChanged = new();
    [NotCopied] private SceneObject? _list;
    [NotCopied] private SceneObject? _blocker;
    [NotCopied] private bool _templateProblemReported;

    /// <summary>The inactive child copied to show the list; it holds a toggle that is copied per option.</summary>
    public UIRect? Template { get => _template is { IsAlive: true } ? _template : null; set => _template = value; }

    /// <summary>Shows the chosen option's text (a graphic implementing <see cref="ITextTarget"/>).</summary>
    public Graphic? CaptionText
    {
        get => _captionText is { IsAlive: true } ? _captionText : null;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => _captionImage is { IsAlive: true } ? _captionImage : null;
        set
        {
            _captionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>The text graphic inside the template's item that receives each option's text.</summary>
    public Graphic? ItemText { get => _itemText is { IsAlive: true } ? _itemText : null; set => _itemText = value; }

    /// <summary>The image inside the template's item that receives each option's image.</summary>
    public Image? ItemImage { get => _itemImage is { IsAlive: true } ? _itemImage : null; set => _itemImage = value; }

    /// <summary>The options; call <see cref="RefreshShownValue"/> after changing the list directly.</summary>
    public List<DropdownOption> Options
    {
        get => _options;
        set
        {
            _options = value ?? new List<DropdownOption>();
            RefreshShownValue();
        }
    }

    /// <summary>Index of the chosen option (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public UIEvent<int> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<int>();
    }

    public bool IsExpanded => _list is { IsAlive: true };

    public void SetValueWithoutNotify(int value) => Set(value, sendCallback: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts) _options.Add(new DropdownOption(text ?? ""));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int value, bool sendCallback)
    {
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (clamped == _value) return;
        _value = clamped;
        RefreshShownValue();
        if (sendCallback) _onValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        if (!IsAlive || !IsAttached) return;
        var option = _value < _options.Count ? _options[_value] : null;
        if (CaptionText is ITextTarget caption) caption.Text = option?.Text ?? "";
        var image = CaptionImage;
        if (image is not null)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Builds and shows the list of options.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var template = Template;
        var root = Canvas.FindCanvas(Transform)?.RootCanvas;
        var item = template?.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (template is null || root is null || item is null)
        {
            ReportTemplateProblem(template is null ? "no template" : root is null ? "no canvas" : "no toggle item in the template");
            return;
        }
        var itemPath = RelativePath(template.Transform, item.Transform);
        var textPath = ItemText is { } text ? RelativePath(item.Transform, text.Transform) : null;
        var imagePath = ItemImage is { } itemImage ? RelativePath(item.Transform, itemImage.Transform) : null;

        _blocker = CreateBlocker(root);
        var list = Engine.Instantiate(template.SceneObject, template.Parent, worldPositionStays: false);
        list.Name = "Dropdown List";
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        list.Transform.SetParent(root.Transform, worldPositionStays: true);
        list.SetActive(true);
        _list = list;

        var itemTemplate = itemPath.Length == 0 ? list.Transform : list.Transform.Find(itemPath);
        if (itemTemplate is not UIRect itemRect || itemTemplate.Parent is not UIRect content) return;
        itemTemplate.SceneObject.SetActive(false);
        var height = itemRect.Rect.Height;
        var start = itemRect.AnchoredPosition;
        var laidOut = content.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true };
        for (var i = 0; i < _options.Count; i++)
        {
            var option = _options[i];
            var copy = Engine.Instantiate(itemTemplate.SceneObject, content, worldPositionStays: false);
            copy.Name = $"Item {i}: {option.Text}";
            copy.SetActive(true);
            if (!laidOut && copy.Transform is UIRect copyRect) copyRect.AnchoredPosition = start - new Vector2(0f, height * i);
            if (textPath is not null && Locate(copy.Transform, textPath)?.SceneObject.GetComponent<Graphic>() is ITextTarget label) label.Text = option.Text;
            if (imagePath is not null && Locate(copy.Transform, imagePath)?.SceneObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = option.Image;
                image.Enabled = option.Image is not null;
            }
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        if (!laidOut) content.SetSizeWithCurrentAnchors(RectAxis.Vertical, MathF.Max(height * _options.Count, 0f));
    }

    /// <summary>Hides the list (at the end of the frame).</summary>
    public void Hide()
    {
        if (_list is { IsAlive: true }) Engine.Destroy(_list);
        if (_blocker is { IsAlive: true }) Engine.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var blocker = SceneObject.Create<UIRect>(Engine, "Blocker", root.Transform);
        var rect = (UIRect)blocker.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    private static Transform? Locate(Transform root, string path) => path.Length == 0 ? root : root.Find(path);

    private static string RelativePath(Transform ancestor, Transform descendant)
    {
        if (ReferenceEquals(ancestor, descendant)) return "";
        var path = descendant.SceneObject.Name;
        for (var t = descendant.Parent; t is not null && !ReferenceEquals(t, ancestor); t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    private void ReportTemplateProblem(string problem)
    {
        if (_templateProblemReported) return;
        _templateProblemReported = true;
        EngineLog.Warning($"Dropdown \"{SceneObject.Name}\" cannot show its list: {problem}.");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    // A destroyed widget never raises its events again; letting go of the listeners frees what they hold
    // (a script's callbacks) with it.
    protected override void OnDestroy()
    {
        _onValueChanged.RemoveAllListeners();
        base.OnDestroy();
    }
}
