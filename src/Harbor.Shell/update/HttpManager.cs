using System.Collections;
using Basics;
using Harbor.Lua;
using NetWork.Http;

namespace Managers;

/// <summary>
/// The HTTP manager: Lua's requests to its game servers. Each request is sent at once; every frame the
/// finished and the timed-out ones are handed to their callbacks, oldest first, and then Lua's update
/// event hears the frame's duration. Its start-up step drops the requests in flight.
/// </summary>
public class HttpManager : SingletonOjbect
{
    /// <summary>Called every frame with the frame's unscaled duration in whole milliseconds.</summary>
    public Action<int>? updateEvent;

    /// <summary>Requests in flight, newest first.</summary>
    public readonly List<NetWork.Http.HttpClient> listClient = [];

    public NetWork.Http.HttpClient? tmpClient;
    public NetWork.Http.HttpClient? tmpRemove;

    readonly List<NetWork.Http.HttpClient> _sweep = [];

    public override IEnumerator LaunchOne()
    {
        DropAll();
        return base.LaunchOne();
    }

    /// <summary>
    /// Sends a request. Only "POST" carries <paramref name="tcontent"/> as its body; any other method
    /// appends non-empty content to the URL as its query. The content is sent as given (Lua encodes it).
    /// </summary>
    public void SendData(string method, int timeout, string turl, string tcontent, Action<int, string, int>? tcb)
    {
        string url = turl;
        string? body = tcontent;
        if (method != "POST")
        {
            if (!string.IsNullOrEmpty(tcontent)) url = string.Format("{0}?{1}", turl, tcontent);
            body = null;
        }
        listClient.Insert(0, new NetWork.Http.HttpClient(method, url, body, timeout, tcb));
    }

    protected override void Update()
    {
        // A callback may send requests or start a launch that empties the list, so the sweep walks a copy.
        _sweep.AddRange(listClient);
        for (int i = _sweep.Count - 1; i >= 0; i--)
        {
            tmpClient = _sweep[i];
            if (!tmpClient.CheckDone() || !listClient.Remove(tmpClient)) continue;
            tmpRemove = tmpClient;
            var callback = tmpRemove.mRespCallback;
            tmpRemove.mRespCallback = null;
            callback?.Invoke(tmpRemove.mRespCode, tmpRemove.mRespData, tmpRemove.mRespTime);
            LuaFunction.ReleaseCallback(callback);
        }
        _sweep.Clear();
        tmpClient = null;
        tmpRemove = null;
        updateEvent?.Invoke((int)(Engine.Time.UnscaledDeltaTime * 1000));
    }

    protected override void OnDestroy()
    {
        DropAll();
        LuaFunction.ReleaseCallback(updateEvent);
        updateEvent = null;
    }

    // Pending requests are abandoned without their callbacks.
    void DropAll()
    {
        foreach (var client in listClient)
        {
            var callback = client.mRespCallback;
            client.Abort();
            LuaFunction.ReleaseCallback(callback);
        }
        listClient.Clear();
    }
}
