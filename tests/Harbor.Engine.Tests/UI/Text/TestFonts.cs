using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI.Text;

/// <summary>The default fonts from the repository's content folder, each test with fonts of its own.</summary>
internal static class TestFonts
{
    private static readonly Lazy<string> s_folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Harbor.slnx"))) return Path.Combine(dir.FullName, "content", "fonts");
        throw new InvalidOperationException("The repository root (the folder holding Harbor.slnx) was not found.");
    });

    private static readonly Lazy<byte[]> s_latin = new(() => File.ReadAllBytes(Path.Combine(Folder, FontRegistry.LatinFontFile)));
    private static readonly Lazy<byte[]> s_cjk = new(() => File.ReadAllBytes(Path.Combine(Folder, FontRegistry.CjkFontFile)));

    public static string Folder => s_folder.Value;

    public static Font Latin(string name = "latin") => Font.FromTrueType(s_latin.Value, name)!;

    public static Font Cjk(string name = "cjk") => Font.FromTrueType(s_cjk.Value, name)!;

    /// <summary>A registry with the default fonts and no system fonts, so results do not depend on the machine.</summary>
    public static FontRegistry Registry(string latinName = "latin")
    {
        var registry = new FontRegistry([]);
        registry.SetDefaultFonts(Latin(latinName), Cjk());
        return registry;
    }
}
