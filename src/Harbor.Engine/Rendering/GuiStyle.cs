using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Rendering;

/// <summary>How a GUI label is drawn: size in pixels, colour and place in its rectangle.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}
