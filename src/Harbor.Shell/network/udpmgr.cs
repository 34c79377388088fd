using System.Text;
using Harbor.Lua;
using Managers;

/// <summary>
/// Lua's realtime connection: open and close it, send texts, set the quality time limits and manage the
/// heartbeat messages the connection re-sends on its own. Texts travel as UTF-8.
/// </summary>
[LuaExport]
public static class udpmgr
{
    static UdpManager Manager => GameCenter.mIns.m_UdpMgr;

    /// <summary>Opens the connection; an unresolvable host is an error of this call. Ignored while one is open.</summary>
    public static void start(string? hostorip, int port, uint conv, Action<int, int>? timeoutcb, Action<int, string>? errcb, Action<string>? recvcb) =>
        Manager.InitSocket(hostorip, port, conv, timeoutcb, errcb, recvcb);

    public static void setconnectslowtime(int slowtime) => Manager.SetTimeoutSlow(slowtime);

    public static void setmaxdisconnecttime(int maxtime) => Manager.SetTimeoutDisconnect(maxtime);

    public static void setheartinterval(int intervaltime) => Manager.SetTimeHeartInterval(intervaltime);

    public static void doregisterheart(int cid, string? msg) => Manager.DoRegisterHeart(cid, BytesOf(msg));

    public static void unregisterheart(int cid) => Manager.UnRegisterHeart(cid);

    public static void senddata(string? msg) => Manager.SendBytes(BytesOf(msg));

    public static void over() => Manager.DestorySocket();

    static byte[]? BytesOf(string? text) => text is null ? null : Encoding.UTF8.GetBytes(text);
}
