using Harbor.Lua;
using Managers;

/// <summary>Lua's HTTP requests, through the HTTP manager of the root component.</summary>
[LuaExport]
public static class httpmgr
{
    static HttpManager Manager => GameCenter.mIns.m_HttpMgr;

    /// <summary>
    /// Sends a request with a time-out in milliseconds. "POST" sends <paramref name="tcontent"/> as a form body;
    /// other methods append it to the URL as the query. The callback gets (code, text, milliseconds).
    /// </summary>
    public static void senddata(string? method, int timeout, string? turl, string? tcontent, Action<int, string, int>? tcb) =>
        Manager.SendData(method ?? string.Empty, timeout, turl ?? string.Empty, tcontent ?? string.Empty, tcb);

    /// <summary>Sets the callback that hears every frame's unscaled duration in whole milliseconds.</summary>
    public static void setupdateevent(Action<int>? tcallback)
    {
        var manager = Manager;
        if (!ReferenceEquals(manager.updateEvent, tcallback)) LuaFunction.ReleaseCallback(manager.updateEvent);
        manager.updateEvent = tcallback;
    }
}
