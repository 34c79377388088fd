using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.UI;

/// <summary>
/// What the window shows when the Lua game did not start: an opaque panel over the launch view with the
/// reason, the Lua traceback and where the log file is. It hangs under the UI root, so the next launch's
/// scene load takes it away.
/// </summary>
internal static class StartErrorScreen
{
    public const string ObjectName = "starterror";

    static readonly Color s_background = Color.FromBytes(32, 20, 24);
    static readonly Color s_title = Color.FromBytes(255, 120, 110);
    static readonly Color s_body = Color.FromBytes(236, 236, 240);
    static readonly Color s_detail = Color.FromBytes(170, 176, 190);

    public static SceneObject? Show(GameCenter center, LuaStartFailure failure)
    {
        if (center.m_RootUI is not { IsAlive: true } root)
            return null;
        var existing = root.Transform.Find(ObjectName);
        if (existing is not null)
            root.Engine.DestroyImmediate(existing.SceneObject);

        var panel = Fill(root.Transform, ObjectName, Vector4.Zero);
        panel.SetAsLastSibling();
        var image = panel.SceneObject.AddComponent<Image>();
        image.Color = s_background;

        // Laid out from the top: title, reason, log file, traceback in what is left.
        Label(panel, "Title", new Vector4(32, 0, 32, 40), 110, "The game could not start", 40, s_title);
        Label(panel, "Message", new Vector4(32, 0, 32, 170), 280, failure.Message, 28, s_body);
        string log = EngineLog.FilePath is { } path ? "Log file: " + path : "The log is on standard output only.";
        Label(panel, "LogFile", new Vector4(32, 0, 32, 460), 60, log, 22, s_detail);
        var trace = Label(panel, "Traceback", new Vector4(32, 32, 32, 530), 0, failure.Traceback ?? "", 22, s_detail);
        trace.VerticalOverflow = VerticalWrapMode.Truncate;
        return panel.SceneObject;
    }

    static UIRect Fill(Transform parent, string name, Vector4 inset)
    {
        var rect = (UIRect)SceneObject.Create<UIRect>(parent.Engine, name, parent).Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(inset.X, inset.Y);
        rect.OffsetMax = new Vector2(-inset.Z, -inset.W);
        return rect;
    }

    // A band from the top (height > 0) or down to the bottom inset (height 0), inset from the sides.
    static Text Label(UIRect parent, string name, Vector4 inset, float height, string content, int size, Color color)
    {
        var rect = Fill(parent, name, inset);
        if (height > 0)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.OffsetMin = new Vector2(inset.X, -inset.W - height);
        }
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.SupportRichText = false;
        text.RaycastTarget = false;
        return text;
    }
}
