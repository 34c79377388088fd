using Harbor.Lua;
/// <summary>Adds and removes the ".dat" suffix that every bundle name carries on disk and in the manifests.</summary>
[LuaExport]
public static class zxsuffix
{
    const string BundleSuffix = ".dat";

    // A name must hold something before ".dat" to count as suffixed: ".dat" alone is a bare name.
    const int MinimumSuffixedLength = 5;

    public static string? addassetbundle(string? filePath)
    {
        if (filePath is null)
            return null;
        return HasBundleSuffix(filePath) ? filePath : string.Format("{0}.dat", filePath);
    }

    public static string? delassetbundle(string? filePath)
    {
        if (filePath is null)
            return null;
        return HasBundleSuffix(filePath) ? filePath[..^BundleSuffix.Length] : filePath;
    }

    static bool HasBundleSuffix(string name) =>
        name.Length >= MinimumSuffixedLength && name.EndsWith(BundleSuffix, StringComparison.Ordinal);
}
