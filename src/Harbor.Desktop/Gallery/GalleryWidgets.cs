using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;
using static Harbor.Desktop.Gallery.GalleryKit;
using L = Harbor.Desktop.Gallery.GalleryLayout;

namespace Harbor.Desktop.Gallery;

/// <summary>The gallery's widgets, each built from the plain graphics it is made of.</summary>
internal sealed class GalleryWidgets(GallerySprites sprites)
{
    public Button Button(Transform parent, string name, RectF rect, string caption, Color color)
    {
        var node = Node(parent, name, rect);
        var image = Image(node, sprites.SmallPanel, color, ImageType.Sliced);
        var button = node.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(Fill(node, "Label"), caption, 16, Color.White, TextAnchor.MiddleCenter);
        label.FontStyle = FontStyle.Bold;
        return button;
    }

    public Toggle Toggle(Transform parent, string name, RectF rect, string caption, bool isOn, ToggleGroup? group)
    {
        var node = Node(parent, name, rect);
        var toggle = node.SceneObject.AddComponent<Toggle>();
        var box = Node(node, "Background", new RectF(0f, (rect.Height - 24f) / 2f, 24f, 24f));
        var background = Image(box, sprites.SmallPanel, L.Inset, ImageType.Sliced);
        var check = Image(Fill(box, "Checkmark", new Vector4(3f)), sprites.Check, L.Accent);
        check.RaycastTarget = false;
        Label(node, new RectF(32f, 0f, rect.Width - 32f, rect.Height), caption, 15, L.TextColor);
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        toggle.Group = group;
        toggle.IsOn = isOn;
        return toggle;
    }

    public Slider Slider(Transform parent, string name, RectF rect, float value)
    {
        var node = Node(parent, name, rect);
        var track = Fill(node, "Background", new Vector4(0f, 8f, 0f, 8f));
        Image(track, sprites.SmallPanel, L.Inset, ImageType.Sliced);
        var fillArea = Fill(node, "Fill Area", new Vector4(0f, 8f, 0f, 8f));
        var fill = Fill(fillArea, "Fill");
        Image(fill, sprites.SmallPanel, L.Accent, ImageType.Sliced).RaycastTarget = false;
        var slideArea = Fill(node, "Handle Slide Area", new Vector4(10f, 0f, 10f, 0f));
        var handle = Fill(slideArea, "Handle");
        handle.SizeDelta = new Vector2(22f, 0f);
        var knob = Image(handle, sprites.Circle, Color.White);
        var slider = node.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        slider.Value = value;
        return slider;
    }

    public InputField InputField(Transform parent, string name, RectF rect, string placeholder)
    {
        var node = Node(parent, name, rect);
        var background = Image(node, sprites.SmallPanel, L.Inset, ImageType.Sliced);
        var hint = Label(Fill(node, "Placeholder", new Vector4(12f, 0f, 12f, 0f)), placeholder, 16, L.Muted);
        hint.FontStyle = FontStyle.Italic;
        var text = Label(Fill(node, "Text", new Vector4(12f, 0f, 12f, 0f)), "", 16, L.TextColor);
        var field = node.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = 40;
        return field;
    }

    public Dropdown Dropdown(Transform parent, string name, RectF rect, IEnumerable<string> options)
    {
        var node = Node(parent, name, rect);
        var background = Image(node, sprites.SmallPanel, L.Inset, ImageType.Sliced);
        var caption = Label(Fill(node, "Label", new Vector4(12f, 0f, 36f, 0f)), "", 16, L.TextColor);
        var arrow = Image(Node(node, "Arrow", new RectF(rect.Width - 28f, (rect.Height - 16f) / 2f, 16f, 16f)), sprites.Arrow, L.Muted);
        arrow.RaycastTarget = false;

        const float itemHeight = 30f;
        var optionList = options.ToList();
        var template = Node(node, "Template", new RectF(0f, rect.Height + 4f, rect.Width, itemHeight * optionList.Count + 8f));
        Image(template, sprites.SmallPanel, L.Panel * new Color(1.25f, 1.25f, 1.25f), ImageType.Sliced);
        var content = Node(template, "Content", new RectF(4f, 4f, rect.Width - 8f, itemHeight * optionList.Count));
        var item = Node(content, "Item", new RectF(0f, 0f, rect.Width - 8f, itemHeight));
        var itemBackground = Image(item, sprites.SmallPanel, new Color(1f, 1f, 1f, 0f), ImageType.Sliced);
        var toggle = item.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = itemBackground;
        toggle.Colors = new ColorBlock(Color.White, L.Accent * new Color(1f, 1f, 1f, 0.5f), L.Accent, Color.White, Color.White);
        var check = Image(Node(item, "Item Checkmark", new RectF(8f, 7f, 16f, 16f)), sprites.Check, L.Accent);
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var itemLabel = Label(item, new RectF(32f, 0f, rect.Width - 40f, itemHeight), "Option", 16, L.TextColor);
        template.SceneObject.SetActive(false);

        var dropdown = node.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.Template = template;
        dropdown.CaptionText = caption;
        dropdown.ItemText = itemLabel;
        dropdown.AddOptions(optionList);
        return dropdown;
    }

    /// <summary>A vertical scroll view with a scrollbar; rows are added to the returned content.</summary>
    public (ScrollRect Scroll, UIRect Content) ScrollView(Transform parent, string name, RectF rect, float contentHeight)
    {
        const float bar = 10f;
        var node = Node(parent, name, rect);
        Image(node, sprites.SmallPanel, L.Inset, ImageType.Sliced);
        var viewport = Node(node, "Viewport", new RectF(4f, 4f, rect.Width - bar - 12f, rect.Height - 8f));
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = Node(viewport, "Content", new RectF(0f, 0f, viewport.SizeDelta.X, contentHeight));

        var barNode = Node(node, "Scrollbar", new RectF(rect.Width - bar - 4f, 4f, bar, rect.Height - 8f));
        Image(barNode, sprites.SmallPanel, L.Panel, ImageType.Sliced);
        var handle = Fill(Fill(barNode, "Sliding Area"), "Handle");
        var handleImage = Image(handle, sprites.SmallPanel, L.Muted, ImageType.Sliced);
        var scrollbar = barNode.SceneObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.TargetGraphic = handleImage;
        scrollbar.Direction = ScrollbarDirection.BottomToTop;

        var scroll = node.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = scrollbar;
        scroll.ScrollSensitivity = 30f;
        return (scroll, content);
    }
}
