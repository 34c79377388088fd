using Harbor.Shell;
using Harbor.Lua;

/// <summary>The values of the version data; each launch fills them from the version record, and these
/// defaults hold until it does.</summary>
[LuaExport]
public static class zxversion
{
    public static bool hotupdate;
    public static bool visitor;
    public static bool haslualog;
    public static bool hasclog;
    public static string languagestr = "";
    public static string tdgakey = "";
    public static string apimaster = "";
    public static string apichat = "";
    public static int packageversion;
    public static int resversion;
    public static JsonData lualistjson = EmptyList();
    public static JsonData reslistjson = EmptyList();

    static zxversion()
    {
        ShellEnvironment.Resetting += Initialise;
    }

    // A new shell start begins from the defaults.
    static void Initialise()
    {
        hotupdate = visitor = haslualog = hasclog = false;
        languagestr = tdgakey = apimaster = apichat = "";
        packageversion = resversion = 0;
        lualistjson = EmptyList();
        reslistjson = EmptyList();
    }

    static JsonData EmptyList() => JsonData.Parse("[]");
}
