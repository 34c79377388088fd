/// <summary>
/// Classifies content source files by extension, marks language variants of bundles and tests paths against
/// suffix lists. The content build decides from the same lists what goes into bundles.
/// </summary>
public static class zxcssuffix
{
    const string IgnoredFileName = "LightingData.asset";
    const int LanguageSuffixLength = 3;

    public static readonly IReadOnlyList<string> lualist = [".bytes"];
    public static readonly IReadOnlyList<string> textlist = [".txt"];
    public static readonly IReadOnlyList<string> texturelist = [".exr", ".jpg", ".png", ".tga", ".tif", ".psd", ".hdr"];
    public static readonly IReadOnlyList<string> voicelist = [".mp3", ".ogg", ".wav"];
    public static readonly IReadOnlyList<string> videolist = [".mp4"];
    public static readonly IReadOnlyList<string> shaderlist = [".shader"];
    public static readonly IReadOnlyList<string> matlist = [".mat"];
    public static readonly IReadOnlyList<string> fontlist = [".ttf", ".otf"];
    public static readonly IReadOnlyList<string> anilist = [".anim", ".controller"];
    public static readonly IReadOnlyList<string> fbxlist = [".fbx"];
    public static readonly IReadOnlyList<string> moldlist = [".mold"];
    public static readonly IReadOnlyList<string> otherlist = [".asset"];

    public static readonly IReadOnlyList<string> assetbundlelist =
    [
        .. lualist, .. textlist, .. texturelist, .. voicelist, .. videolist, .. shaderlist,
        .. matlist, .. fontlist, .. anilist, .. fbxlist, .. moldlist, .. otherlist,
    ];

    public static readonly IReadOnlyDictionary<string, bool> lanDict = new Dictionary<string, bool>
    {
        ["_cn"] = true,
        ["_en"] = true,
        ["_tw"] = true,
        ["_fr"] = true,
        ["_gr"] = true,
        ["_ru"] = true,
        ["_jp"] = true,
        ["_kr"] = true,
    };

    public static bool istext(string? filePath) => HasExtensionIn(filePath, lualist) || HasExtensionIn(filePath, textlist);

    public static bool ispicture(string? filePath) => HasExtensionIn(filePath, texturelist);

    public static bool isvoice(string? filePath) => HasExtensionIn(filePath, voicelist);

    public static bool isvideo(string? filePath) => HasExtensionIn(filePath, videolist);

    public static bool isshader(string? filePath) => HasExtensionIn(filePath, shaderlist);

    public static bool ismat(string? filePath) => HasExtensionIn(filePath, matlist);

    public static bool isfont(string? filePath) => HasExtensionIn(filePath, fontlist);

    public static bool isani(string? filePath) => HasExtensionIn(filePath, anilist);

    public static bool isfbx(string? filePath) => HasExtensionIn(filePath, fbxlist);

    public static bool ismold(string? filePath) => HasExtensionIn(filePath, moldlist);

    public static bool isother(string? filePath) => HasExtensionIn(filePath, otherlist);

    /// <summary>Baked lighting data is an asset file but never belongs in a bundle.</summary>
    public static bool isignored(string? filePath) =>
        filePath is not null && filePath.EndsWith(IgnoredFileName, StringComparison.Ordinal);

    public static bool isabasset(string? filePath) => HasExtensionIn(filePath, assetbundlelist) && !isignored(filePath);

    public static bool isinassetbundlepath(string? filePath)
    {
        if (filePath is null)
            return false;
        foreach (string folder in zxconfig.vassetfolder)
        {
            if (filePath.Contains(folder, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public static bool isassetbundle(string? filePath) => isabasset(filePath) && isinassetbundlepath(filePath);

    /// <summary>Whether a bundle name (".dat" optional) ends in a language suffix such as "_cn" after a base name.</summary>
    public static bool islanassetbundle(string? abName)
    {
        string? name = zxsuffix.delassetbundle(abName);
        if (name is null || name.Length < LanguageSuffixLength + 1)
            return false;
        return lanDict.ContainsKey(name[^LanguageSuffixLength..]);
    }

    public static bool checkfiletype(string? tarpath, string[]? vsuffix)
    {
        if (tarpath is null || vsuffix is null)
            return false;
        foreach (string suffix in vsuffix)
        {
            if (tarpath.EndsWith(suffix, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    static bool HasExtensionIn(string? filePath, IReadOnlyList<string> list) =>
        filePath is not null && list.Contains(ExtensionOf(filePath));

    // From the last dot of the last path component, lower-cased; either separator counts on every system.
    static string ExtensionOf(string filePath)
    {
        int separator = filePath.LastIndexOfAny(['/', '\\']);
        int dot = filePath.LastIndexOf('.');
        return dot > separator ? filePath[dot..].ToLowerInvariant() : string.Empty;
    }
}
