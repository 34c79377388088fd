namespace Harbor.Shell.Tests.Resources;

public class SuffixRulesTests
{
    [Theory]
    [InlineData("a", "a.dat")]
    [InlineData("a.dat", "a.dat")]
    [InlineData("ui/a.DAT", "ui/a.DAT.dat")]
    [InlineData(".dat", ".dat.dat")]
    [InlineData("", ".dat")]
    [InlineData(null, null)]
    public void Addassetbundle_appends_the_suffix_once(string? name, string? expected) =>
        Assert.Equal(expected, zxsuffix.addassetbundle(name));

    [Theory]
    [InlineData("ui/a.dat", "ui/a")]
    [InlineData(".dat", ".dat")]
    [InlineData("a", "a")]
    [InlineData("a.DAT", "a.DAT")]
    [InlineData("a.dat.dat", "a.dat")]
    [InlineData(null, null)]
    public void Delassetbundle_removes_one_suffix(string? name, string? expected) =>
        Assert.Equal(expected, zxsuffix.delassetbundle(name));

    static readonly Dictionary<string, Func<string?, bool>> s_tests = new()
    {
        ["istext"] = zxcssuffix.istext,
        ["ispicture"] = zxcssuffix.ispicture,
        ["isvoice"] = zxcssuffix.isvoice,
        ["isvideo"] = zxcssuffix.isvideo,
        ["isshader"] = zxcssuffix.isshader,
        ["ismat"] = zxcssuffix.ismat,
        ["isfont"] = zxcssuffix.isfont,
        ["isani"] = zxcssuffix.isani,
        ["isfbx"] = zxcssuffix.isfbx,
        ["ismold"] = zxcssuffix.ismold,
        ["isother"] = zxcssuffix.isother,
        ["isignored"] = zxcssuffix.isignored,
        ["isabasset"] = zxcssuffix.isabasset,
        ["isassetbundle"] = zxcssuffix.isassetbundle,
    };

    [Theory]
    [InlineData("istext", "zstart/startup.bytes", true)]
    [InlineData("istext", "notes.TXT", true)]
    [InlineData("istext", "notes.txt.meta", false)]
    [InlineData("ispicture", "X.PNG", true)]
    [InlineData("ispicture", "ui/bg.jpg", true)]
    [InlineData("ispicture", "ui.png/readme", false)]
    [InlineData("ispicture", "ui.png\\readme", false)]
    [InlineData("ispicture", "png", false)]
    [InlineData("ispicture", null, false)]
    [InlineData("isvoice", "a/b.Ogg", true)]
    [InlineData("isvideo", "intro.mp4", true)]
    [InlineData("isshader", "ui.shader", true)]
    [InlineData("ismat", "grey.mat", true)]
    [InlineData("isfont", "main.otf", true)]
    [InlineData("isani", "hero.controller", true)]
    [InlineData("isfbx", "hero.FBX", true)]
    [InlineData("ismold", "ui/login.mold", true)]
    [InlineData("isother", "Scenes/LightingData.asset", true)]
    [InlineData("isignored", "Scenes/LightingData.asset", true)]
    [InlineData("isignored", "Scenes/lightingdata.asset", false)]
    [InlineData("isabasset", "Scenes/LightingData.asset", false)]
    [InlineData("isabasset", "Scenes/Other.asset", true)]
    [InlineData("isabasset", "a.cs", false)]
    [InlineData("isabasset", "z/startup.bytes", true)]
    [InlineData("isabasset", "intro.mp4", true)]
    [InlineData("isabasset", "ui/login.mold", true)]
    [InlineData("isabasset", "hero.anim", true)]
    [InlineData("isabasset", null, false)]
    [InlineData("isassetbundle", "Assets/allres/ui/bg.png", true)]
    [InlineData("isassetbundle", "Assets/other/ui/bg.png", false)]
    [InlineData("isassetbundle", "Assets/allres/readme.md", false)]
    [InlineData("isassetbundle", "Assets/allres/LightingData.asset", false)]
    public void Classifies_paths_by_extension_and_folder(string test, string? path, bool expected) =>
        Assert.Equal(expected, s_tests[test](path));

    [Theory]
    [InlineData("ui_login_cn.dat", true)]
    [InlineData("ui_login_kr", true)]
    [InlineData("ui_login_de.dat", false)]
    [InlineData("ui_login.dat", false)]
    [InlineData("_cn", false)]
    [InlineData("_cn.dat", false)]
    [InlineData("a_cn", true)]
    [InlineData("ui_login_CN.dat", false)]
    [InlineData(null, false)]
    public void Islanassetbundle_finds_language_variants(string? name, bool expected) =>
        Assert.Equal(expected, zxcssuffix.islanassetbundle(name));

    [Theory]
    [InlineData("a/b.png.meta", new[] { ".meta", ".txt" }, true)]
    [InlineData("a/b.png", new[] { ".meta", ".txt" }, false)]
    [InlineData("a/b.META", new[] { ".meta" }, false)]
    [InlineData("a/b.png", new string[0], false)]
    [InlineData(null, new[] { ".png" }, false)]
    [InlineData("a/b.png", null, false)]
    public void Checkfiletype_tests_suffixes_exactly(string? path, string[]? suffixes, bool expected) =>
        Assert.Equal(expected, zxcssuffix.checkfiletype(path, suffixes));
}
