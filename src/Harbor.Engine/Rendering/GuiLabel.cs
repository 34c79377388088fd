using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Rendering;

/// <summary>One label of the GUI pass, with its style's values at the time it was drawn.</summary>
public readonly record struct GuiLabel(RectF Rect, string Text, int FontSize, Color TextColor, TextAnchor Alignment);
