using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.RichText;

/// <summary>Puts the repository's default fonts (content/fonts) into the shared registry once, so texts lay out with real glyphs.</summary>
internal static class TextFonts
{
    static readonly Lazy<bool> s_loaded = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Harbor.slnx")))
                return FontRegistry.Shared.LoadDefaultFonts(Path.Combine(dir.FullName, "content", "fonts"));
        }
        return false;
    });

    public static void Ensure() => Assert.True(s_loaded.Value, "content/fonts not found");
}
