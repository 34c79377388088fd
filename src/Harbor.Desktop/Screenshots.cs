/*
 * Writes a Raylib image to disk and logs the outcome rather than returning it; the caller still
 * owns the image and must unload it.
 */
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
        // The folder is null when the path is a root; CreateDirectory does nothing if it already
        // exists.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (Raylib.ExportImage(image, path)) EngineLog.Info($"Screenshot written to {path}.");
        else EngineLog.Error($"The screenshot could not be written to {path}.");
    }
}
