using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Gallery;

/// <summary>Small builders for UI objects placed from the top left of their parent, as the layout is written.</summary>
internal static class GalleryKit
{
    public static UIRect Node(Transform parent, string name, RectF rect)
    {
        var obj = SceneObject.Create<UIRect>(parent.Engine, name, parent);
        var ui = (UIRect)obj.Transform;
        ui.AnchorMin = new Vector2(0f, 1f);
        ui.AnchorMax = new Vector2(0f, 1f);
        ui.Pivot = new Vector2(0f, 1f);
        ui.SizeDelta = rect.Size;
        ui.AnchoredPosition = new Vector2(rect.X, -rect.Y);
        return ui;
    }

    /// <summary>A rectangle filling its parent, less <paramref name="inset"/> on each side (left, bottom, right, top).</summary>
    public static UIRect Fill(Transform parent, string name, Vector4 inset = default)
    {
        var obj = SceneObject.Create<UIRect>(parent.Engine, name, parent);
        var ui = (UIRect)obj.Transform;
        ui.AnchorMin = Vector2.Zero;
        ui.AnchorMax = Vector2.One;
        ui.OffsetMin = new Vector2(inset.X, inset.Y);
        ui.OffsetMax = new Vector2(-inset.Z, -inset.W);
        return ui;
    }

    public static Image Image(UIRect rect, Sprite? sprite, Color color, ImageType type = ImageType.Simple)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        image.Color = color;
        return image;
    }

    public static Text Label(UIRect rect, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    public static Text Label(Transform parent, RectF rect, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        Label(Node(parent, content, rect), content, size, color, alignment);
}
