using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>Draws the engine's GUI labels with the window's built-in font, in the GUI phase over the frame.</summary>
internal static class GuiPainter
{
    public static void Attach(GameEngine engine) => engine.GuiPhase += () => Paint(engine.Gui);

    private static void Paint(GuiLayer gui)
    {
        foreach (var label in gui.Labels)
        {
            // Alignment values run row by row from the upper left: the column and row pick the offsets.
            var column = (int)label.Alignment % 3;
            var row = (int)label.Alignment / 3;
            var width = Raylib.MeasureText(label.Text, label.FontSize);
            var x = label.Rect.X + (label.Rect.Width - width) * column * 0.5f;
            var y = label.Rect.Y + (label.Rect.Height - label.FontSize) * row * 0.5f;
            var (r, g, b, a) = label.TextColor.ToBytes();
            Raylib.DrawText(label.Text, (int)x, (int)y, label.FontSize, new Raylib_cs.Color(r, g, b, a));
        }
    }
}
