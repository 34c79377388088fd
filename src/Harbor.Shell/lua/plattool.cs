using Harbor.Lua;
/// <summary>
/// Platform facts for Lua. The game's scripts branch on them and know only their mobile targets, so the
/// shell answers as the Android build it stands in for; content always comes from bundles.
/// </summary>
[LuaExport]
public static class plattool
{
    public static bool bassetbundle => true;

    /// <summary>Instanced drawing is part of every OpenGL version the desktop renderer runs on.</summary>
    public static bool supportsinstancing => true;

    public static string strplat => "android";

    public static bool isandroid => true;

    public static bool isios => false;

    public static bool iszeno => false;
}
