using System.Net;
using System.Net.Sockets;

namespace NetWork.UDP;

/// <summary>
/// A realtime connection as the UDP manager sees it: resolves the server, opens the client and fans the
/// client's reports out through its handler lists. Once destroyed, every request is ignored.
/// </summary>
public class UdpTemplate
{
    public string mIp;
    public int mPort;
    public uint mConv;
    public MessageObservers? mObservers;
    public UdpClient? mClient;

    /// <summary>Resolves the host (on the calling thread) and opens the connection; an unresolvable host
    /// fails here, before any thread starts.</summary>
    public UdpTemplate(string? hostOrIp, int tPort, uint tConv)
    {
        mIp = GetIpAddress(hostOrIp);
        mPort = tPort;
        mConv = tConv;
        if (mIp.Length == 0)
            throw new ArgumentException($"The host '{hostOrIp}' could not be resolved.", nameof(hostOrIp));
        mObservers = new MessageObservers();
        mClient = new UdpClient();
        mClient.RegisterErrorConnect(ConnectErrorBroadcast);
        mClient.RegisterPackageRecv(RecvMessageBroadcast);
        mClient.DoInit(mIp, mPort, mConv);
    }

    /// <summary>The first address the system resolver gives, as text; a literal stands for itself; "" on any failure.</summary>
    public static string GetIpAddress(string? hostorip)
    {
        // The resolver answers an empty name with the machine's own addresses.
        if (string.IsNullOrWhiteSpace(hostorip)) return string.Empty;
        if (IPAddress.TryParse(hostorip, out _)) return hostorip;
        try
        {
            var addresses = Dns.GetHostAddresses(hostorip);
            return addresses.Length > 0 ? addresses[0].ToString() : string.Empty;
        }
        catch (Exception failure) when (failure is SocketException or ArgumentException)
        {
            return string.Empty;
        }
    }

    public void ConnectTimeoutBroadcast(int ttype, int disconnectTime) => mObservers?.TimeoutNotify(ttype, disconnectTime);

    public void ConnectErrorBroadcast(int errCode, string strMsg) => mObservers?.ErrorNotify(errCode, strMsg);

    public void RecvMessageBroadcast(byte[] vbyte) => mObservers?.Broadcast(vbyte);

    public void AddTimeoutProcess(ProcessTimeout timeoutcb) => mObservers?.AddTimeoutProcessEvent(timeoutcb);

    public void RemoveTimeoutProcess(ProcessTimeout timeoutcb) => mObservers?.RemoveTimeoutProcessEvent(timeoutcb);

    public void AddErrorProcess(ProcessError errcb) => mObservers?.AddErrorProcessEvent(errcb);

    public void RemoveErrorProcess(ProcessError errcb) => mObservers?.RemoveErrorProcessEvent(errcb);

    public void AddRecvProcess(ProcessPackage recvcb) => mObservers?.AddRecvProcessEvent(recvcb);

    public void RemoveRecvProcess(ProcessPackage recvcb) => mObservers?.RemoveRecvProcessEvent(recvcb);

    public void SetHeartTime(int temtime) => mClient?.SetTimeHeart(temtime);

    public void DoRegisterHeart(int cid, byte[]? vbyte) => mClient?.DoRegisterHeart(cid, vbyte);

    public void UnRegisterHeart(int cid) => mClient?.UnRegisterHeart(cid);

    public void SendBytes(byte[]? vbyte) => mClient?.SendMessage(vbyte);

    /// <summary>Empties the handler lists first, so that nothing the dying threads report reaches anybody.</summary>
    public void DestroySelf()
    {
        mObservers?.DestroySelf();
        mClient?.Closed();
        mObservers = null;
        mClient = null;
    }
}
