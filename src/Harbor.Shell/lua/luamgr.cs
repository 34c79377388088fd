using Harbor.Lua;
using Managers;

/// <summary>Lua's registration of its frame, input and application callbacks, and a few environment
/// services. A replaced callback's Lua function is released at once.</summary>
[LuaExport]
public static class luamgr
{
    static LuaManager Manager => GameCenter.mIns.m_LuaMgr;

    public static void setstrandevent(Action? callback) => Replace(ref Manager.strandEvent, callback);

    public static void setupdateevent(Action<int>? callback) => Replace(ref Manager.updateEvent, callback);

    public static void setonefingerevent(Action<int, int>? callback) => Replace(ref Manager.onefingerEvent, callback);

    public static void setmorefingerevent(Action<int, LuaTable>? callback) => Replace(ref Manager.morefingerEvent, callback);

    public static void setlateevent(Action? callback) => Replace(ref Manager.lateEvent, callback);

    public static void setadaptevent(Action? callback) => Replace(ref Manager.adaptEvent, callback);

    public static void setescapeevent(Action? callback) => Replace(ref Manager.escapeEvent, callback);

    public static void setfocusevent(Action<bool>? callback) => Replace(ref Manager.focusEvent, callback);

    public static void setpauseevent(Action<bool>? callback) => Replace(ref Manager.pauseEvent, callback);

    public static void setquitevent(Action? callback) => Replace(ref Manager.quitEvent, callback);

    public static LuaFunction? loadstring(string? chunkFunc, string? chunkName) => Manager.LoadString(chunkFunc, chunkName);

    public static void openmemorycheck() => Manager.StartMemoryCheck();

    public static void domemorycheck() => Manager.DoMemoryCheck();

    public static void memoryreport() => Manager.MomoryReport();

    static void Replace<T>(ref T? field, T? callback) where T : Delegate
    {
        if (!ReferenceEquals(field, callback))
            LuaFunction.ReleaseCallback(field);
        field = callback;
    }
}
