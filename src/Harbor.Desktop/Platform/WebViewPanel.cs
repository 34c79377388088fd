using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Platform;

/// <summary>
/// The desktop's stand-in for an in-app web page: a panel on a canvas over every other one, placed over the
/// page's screen area in screen pixels, naming the address, with a button that opens it in the system browser.
/// </summary>
internal sealed class WebViewPanel : Behaviour
{
    public const string ObjectName = "WebViewPanel";
    const int SortingOrder = 31000;

    static readonly Color s_page = Color.FromBytes(246, 247, 249);
    static readonly Color s_bar = Color.FromBytes(52, 60, 76);
    static readonly Color s_ink = Color.FromBytes(40, 44, 52);
    static readonly Color s_button = Color.FromBytes(64, 132, 220);

    [NotCopied] UIRect? _page;
    [NotCopied] Text? _address;
    [NotCopied] SceneObject? _button;
    [NotCopied] Func<Uri, bool>? _openBrowser;
    [NotCopied] Uri? _shown;

    public static WebViewPanel Open(GameEngine engine, string owner, Func<Uri, bool> openBrowser)
    {
        var rootObject = SceneObject.Create<UIRect>(engine, ObjectName);
        engine.Scenes.MarkPersistent(rootObject);
        rootObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var root = (UIRect)rootObject.Transform;

        var page = Child(root, "Page");
        page.AnchorMin = page.AnchorMax = page.Pivot = Vector2.Zero;
        Box(page, s_page);
        var bar = Child(page, "Bar");
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, 40f);
        Box(bar, s_bar).RaycastTarget = false;
        var address = Label(Fill(bar, "Address", 10f), "", 16, Color.White);
        address.Alignment = TextAnchor.MiddleLeft;
        var note = Label(Fill(page, "Note", 16f), $"In-app web page of \"{owner}\".\nThe desktop has no embedded browser.", 16, s_ink);
        note.Alignment = TextAnchor.MiddleCenter;

        var buttonRect = Child(page, "OpenInBrowser");
        buttonRect.AnchorMin = buttonRect.AnchorMax = buttonRect.Pivot = new Vector2(0.5f, 0f);
        buttonRect.SizeDelta = new Vector2(200f, 44f);
        buttonRect.AnchoredPosition = new Vector2(0f, 16f);
        var button = buttonRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = Box(buttonRect, s_button);
        Label(Fill(buttonRect, "Label", 0f), "Open in browser", 16, Color.White);

        var panel = rootObject.AddComponent<WebViewPanel>();
        panel._page = page;
        panel._address = address;
        panel._button = buttonRect.SceneObject;
        panel._openBrowser = openBrowser;
        button.OnClick.AddListener(panel.OpenInBrowser);
        return panel;
    }

    /// <summary>The page's area, in screen pixels from the bottom left.</summary>
    public RectF Area => _page is null ? default : new RectF(_page.AnchoredPosition.X, _page.AnchoredPosition.Y, _page.SizeDelta.X, _page.SizeDelta.Y);

    /// <summary>The address the panel names; null when nothing is loaded.</summary>
    public Uri? Address => _shown;

    public void Place(RectF frame)
    {
        _page!.AnchoredPosition = new Vector2(frame.X, frame.Y);
        _page.SizeDelta = new Vector2(frame.Width, frame.Height);
    }

    public void ShowAddress(Uri? address)
    {
        _shown = address;
        _address!.Content = address?.AbsoluteUri ?? "(nothing loaded)";
        _button!.SetActive(address is not null);
    }

    void OpenInBrowser()
    {
        if (_shown is not null) _openBrowser?.Invoke(_shown);
    }

    static UIRect Child(UIRect parent, string name) => (UIRect)SceneObject.Create<UIRect>(parent.Engine, name, parent).Transform;

    static UIRect Fill(UIRect parent, string name, float inset)
    {
        var rect = Child(parent, name);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
        return rect;
    }

    static Image Box(UIRect rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    static Text Label(UIRect rect, string content, int size, Color color)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
