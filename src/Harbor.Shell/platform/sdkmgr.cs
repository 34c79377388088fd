using Harbor.Lua;

/// <summary>Lua's way to the native game SDK through the root's SDK manager.</summary>
[LuaExport]
public static class sdkmgr
{
    public static string getsdkdata(int ttype) => GameCenter.mIns.m_SdkMgr.getSdkInfo(ttype);

    public static bool callsdkdata(int method, string? param) => GameCenter.mIns.m_SdkMgr.callSdkInfo(method, param ?? string.Empty);

    /// <summary>Sets the receiver of SDK messages, replacing the previous one; nil stops delivery.</summary>
    public static void setsdkcallback(Action<int, string>? tcallback) => GameCenter.mIns.m_SdkMgr.ReplaceCallback(tcallback);
}
