using Harbor.Engine.Diagnostics;
using Raylib_cs;

namespace Harbor.Desktop;

/// <summary>Writes frames to PNG files.</summary>
internal static class Screenshots
{
    public static void Export(Image image, string file)
    {
        var path = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (Raylib.ExportImage(image, path)) EngineLog.Info($"Screenshot written to {path}.");
        else EngineLog.Error($"The screenshot could not be written to {path}.");
    }

    /// <summary>Headless runs draw nothing, so their screenshot is a blank frame of the screen's size.</summary>
    public static void ExportBlank(int width, int height, string file)
    {
        EngineLog.Info("Headless run: there is no GPU frame, the screenshot is blank.");
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 255));
        Export(image, file);
        Raylib.UnloadImage(image);
    }
}
