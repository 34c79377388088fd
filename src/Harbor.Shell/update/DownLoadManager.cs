using Basics;
using Harbor.Lua;
using NetWork.DownLoad;

namespace Managers;

/// <summary>
/// The download manager: file batches for content updates. Batches run one at a time, oldest started first;
/// each frame only the head of the queue is serviced. Main thread only; its start-up step is the common one.
/// </summary>
public class DownLoadManager : SingletonOjbect
{
    /// <summary>The last batch number issued; the first batch is 1.</summary>
    public int sequeueid;

    public readonly Dictionary<int, DownLoadClient> dictClient = [];

    /// <summary>Started batch numbers, oldest first.</summary>
    public readonly List<int> listdownload = [];

    /// <summary>Creates a batch that accepts files and returns its number.</summary>
    public int InitDownLoad()
    {
        sequeueid++;
        dictClient[sequeueid] = new DownLoadClient();
        return sequeueid;
    }

    /// <summary>Sets the progress callback (files finished, bytes received) of a batch.</summary>
    public void SetProgressCallback(int sequeue, Action<int, long>? callback)
    {
        if (dictClient.TryGetValue(sequeue, out var client)) Replace(ref client.DownProgressCallback, callback);
    }

    /// <summary>Sets the callback that hears of each finished file's path.</summary>
    public void SetCompleteOneFileCallback(int sequeue, Action<string>? callback)
    {
        if (dictClient.TryGetValue(sequeue, out var client)) Replace(ref client.DownOneFileCallback, callback);
    }

    /// <summary>Sets the callback that hears of the batch's end (status, failing file or "").</summary>
    public void SetCompleteCallback(int sequeue, Action<int, string>? callback)
    {
        if (dictClient.TryGetValue(sequeue, out var client)) Replace(ref client.DownOverCallback, callback);
    }

    /// <summary>Adds a file to a batch that has not started; false when the batch is unknown, running or has the path.</summary>
    public bool JoinDownLoad(int sequeue, string filePath, string md5, long fileSize, string[] urls) =>
        dictClient.TryGetValue(sequeue, out var client) && client.AddDownLoadList(new DownLoadInfo(filePath, md5, fileSize, urls));

    /// <summary>Queues a batch behind those already started.</summary>
    public void StartDownLoad(int sequeue)
    {
        if (!listdownload.Contains(sequeue)) listdownload.Add(sequeue);
    }

    /// <summary>Destroys a batch (its transfers stop without writing) and forgets it.</summary>
    public void StopDownLoad(int sequeue)
    {
        if (dictClient.Remove(sequeue, out var client)) client.DestroySelf();
        listdownload.Remove(sequeue);
    }

    protected override void Update()
    {
        if (listdownload.Count == 0) return;
        int head = listdownload[0];
        if (!dictClient.TryGetValue(head, out var client))
        {
            listdownload.RemoveAt(0);
            return;
        }
        switch (client.downTag)
        {
            case DownLoadTag.Done:
                StopDownLoad(head);
                break;
            case DownLoadTag.Downloing:
                client.UpdateDownLoad();
                break;
            case DownLoadTag.Waitting:
                client.BeginDownLoad();
                break;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var client in dictClient.Values) client.DestroySelf();
        dictClient.Clear();
        listdownload.Clear();
    }

    static void Replace<T>(ref T? field, T? callback) where T : Delegate
    {
        if (!ReferenceEquals(field, callback)) LuaFunction.ReleaseCallback(field);
        field = callback;
    }
}
