using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Immediate text for debug overlays: behaviours add labels in their OnGUI, and the host draws the
/// frame's labels in the GUI phase, over everything else. Rectangles are in screen pixels with the
/// origin at the top left, as window overlays usually are. The labels of the last GUI pass stay
/// readable until the next one begins, so a host without a window can inspect them.
/// </summary>
public sealed class GuiLayer
{
    readonly List<GuiLabel> _labels = new();

    /// <summary>The labels of the current (or last finished) GUI pass, in drawing order.</summary>
    public IReadOnlyList<GuiLabel> Labels => _labels;

    public void Label(RectF rect, string text, GuiStyle style) =>
        _labels.Add(new GuiLabel(rect, text, style.FontSize, style.TextColor, style.Alignment));

    internal void BeginPass() => _labels.Clear();
}
