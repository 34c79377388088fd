using System.Collections;
using System.Text;
using Basics;
using Harbor.Lua;
using NetWork.UDP;

namespace Managers;

/// <summary>
/// The UDP manager: holds at most one realtime connection and is its only link to Lua. The connection's
/// threads report to it; once per frame, on the main thread, it judges the connection's quality by the time
/// since data last arrived (1 normal, 2 slow, 3 lost; 3 is final for the connection), hands the received
/// messages to Lua as texts and reports the latest failure. Every launch starts without a connection.
/// </summary>
public class UdpManager : SingletonOjbect
{
    public const int StateNormal = 1;
    public const int StateSlow = 2;
    public const int StateLost = 3;

    public UdpTemplate? mPlatins;
    public int lastNetType = StateNormal;
    public int mErrorCode;
    public string mErrorMsg = string.Empty;
    public int connectSlowTime = 4000;
    public int connectFailTime = 15000;
    public long lastRecvTime;
    public long curTime;
    public SafeQueue<byte[]> recvQueue = new();
    public Action<int, int>? timeoutCallback;
    public Action<int, string>? errorCallback;
    public Action<string>? receiveCallback;

    // Guards the pending failure and the link between the open connection and what its threads hand over,
    // so that nothing a closed connection still reports is kept.
    readonly Lock _pending = new();
    ProcessError? _errorHandler;
    ProcessPackage? _recvHandler;

    public override IEnumerator LaunchOne()
    {
        DestorySocket();
        return base.LaunchOne();
    }

    /// <summary>
    /// Opens the connection unless one is open (then the arguments are not used). An unresolvable host
    /// throws, and no connection is open afterwards.
    /// </summary>
    public void InitSocket(string? hostOrIp, int tPort, uint tConv, Action<int, int>? timeoutcb, Action<int, string>? errcb, Action<string>? recvcb)
    {
        if (mPlatins is not null) return;
        var connection = new UdpTemplate(hostOrIp, tPort, tConv);
        lock (_pending) mPlatins = connection;
        _errorHandler = (code, text) => ConnectErrorFrom(connection, code, text);
        _recvHandler = package => ReceivePackageFrom(connection, package);
        connection.AddErrorProcess(_errorHandler);
        connection.AddRecvProcess(_recvHandler);
        timeoutCallback = timeoutcb;
        errorCallback = errcb;
        receiveCallback = recvcb;
        lastNetType = StateNormal;
        lastRecvTime = nettool.timestamp;
    }

    /// <summary>Closes the connection. No callback runs for it, and nothing queued or pending reaches Lua afterwards.</summary>
    public void DestorySocket()
    {
        var connection = mPlatins;
        if (connection is null) return;
        if (_errorHandler is not null) connection.RemoveErrorProcess(_errorHandler);
        if (_recvHandler is not null) connection.RemoveRecvProcess(_recvHandler);
        connection.DestroySelf();
        LuaFunction.ReleaseCallback(timeoutCallback);
        LuaFunction.ReleaseCallback(errorCallback);
        LuaFunction.ReleaseCallback(receiveCallback);
        lock (_pending)
        {
            mPlatins = null;
            mErrorCode = 0;
            mErrorMsg = string.Empty;
            recvQueue.Clear();
        }
        _errorHandler = null;
        _recvHandler = null;
        timeoutCallback = null;
        errorCallback = null;
        receiveCallback = null;
    }

    public void SetTimeoutSlow(int temtime) => connectSlowTime = temtime;

    public void SetTimeoutDisconnect(int temtime) => connectFailTime = temtime;

    /// <summary>Applies to the open connection only; a later connection starts with the default again.</summary>
    public void SetTimeHeartInterval(int temtime) => mPlatins?.SetHeartTime(temtime);

    public void DoRegisterHeart(int cid, byte[]? vbyte) => mPlatins?.DoRegisterHeart(cid, vbyte);

    public void UnRegisterHeart(int cid) => mPlatins?.UnRegisterHeart(cid);

    public void SendBytes(byte[]? vbyte) => mPlatins?.SendBytes(vbyte);

    /// <summary>Keeps a failure for the next frame; a newer one replaces one not yet reported. Any thread.</summary>
    public void ConnectError(int errcode, string errmsg)
    {
        lock (_pending)
        {
            mErrorCode = errcode;
            mErrorMsg = errmsg;
        }
    }

    /// <summary>Queues a received message for the next frame. Any thread.</summary>
    public void ReceivePackage(byte[] package) => recvQueue.Enqueue(package);

    protected override void Update()
    {
        if (mPlatins is null) return;
        curTime = nettool.timestamp;
        int silence = unchecked((int)(curTime - lastRecvTime));
        CheckQuality(silence);
        if (lastNetType != StateLost && recvQueue.Count > 0)
        {
            lastRecvTime = curTime;
            // A callback may close the connection, which empties the queue.
            while (recvQueue.Count > 0)
            {
                string text = Encoding.UTF8.GetString(recvQueue.Dequeue());
                receiveCallback?.Invoke(text);
            }
        }
        int code;
        string message;
        lock (_pending)
        {
            code = mErrorCode;
            message = mErrorMsg;
            mErrorCode = 0;
            mErrorMsg = string.Empty;
        }
        if (code != 0) errorCallback?.Invoke(code, message);
    }

    protected override void OnDestroy() => DestorySocket();

    // Entering normal or lost is reported once; slow is reported in every frame while it lasts.
    void CheckQuality(int silence)
    {
        if (lastNetType == StateLost) return;
        int state = silence >= connectFailTime ? StateLost : silence < connectSlowTime ? StateNormal : StateSlow;
        if (state == lastNetType && state != StateSlow) return;
        lastNetType = state;
        timeoutCallback?.Invoke(state, silence);
    }

    void ConnectErrorFrom(UdpTemplate connection, int errcode, string errmsg)
    {
        lock (_pending)
        {
            if (ReferenceEquals(connection, mPlatins)) ConnectError(errcode, errmsg);
        }
    }

    void ReceivePackageFrom(UdpTemplate connection, byte[] package)
    {
        lock (_pending)
        {
            if (ReferenceEquals(connection, mPlatins)) ReceivePackage(package);
        }
    }
}
