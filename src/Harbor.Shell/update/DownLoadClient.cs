using Harbor.Lua;
using NetWork.UDP;

namespace NetWork.DownLoad;

/// <summary>
/// One download batch: files fetched one at a time in the order they were added, the next one starting at
/// the per-frame step after the previous one arrived intact, so a failed file ends the batch. The transfer
/// threads report under <see cref="syncRoot"/>; the per-frame step and the Lua callbacks run on the main thread.
/// </summary>
public sealed class DownLoadClient : IDestroy
{
    /// <summary>Guards the fields shared with the transfer threads.</summary>
    public readonly object syncRoot = new();

    /// <summary>Total bytes of the files finished so far.</summary>
    public long fileLen;

    public int fileNum;

    /// <summary>The next file may be started at the next per-frame step.</summary>
    public bool candownload;

    public int downStatus = NetStatus.OK;

    /// <summary>The file that ended the batch with a failure; "" otherwise.</summary>
    public string downErrFile = string.Empty;

    public bool bCompleteAll;

    /// <summary>Files not yet started, in the order they were added.</summary>
    public readonly OrderedDictionary<string, DownLoadInfo> dictAsset = new(StringComparer.Ordinal);

    public readonly List<DownLoadThread> assetDowning = [];

    /// <summary>Files finished but not yet reported to Lua.</summary>
    public readonly List<string> listcompletefile = [];

    public DownLoadTag downTag = DownLoadTag.Waitting;

    public Action<int, long>? DownProgressCallback;

    public Action<string>? DownOneFileCallback;

    public Action<int, string>? DownOverCallback;

    /// <summary>Adds a file while the batch still accepts files; the first entry of a path wins.</summary>
    public bool AddDownLoadList(DownLoadInfo info)
    {
        lock (syncRoot)
        {
            if (downTag != DownLoadTag.Waitting || dictAsset.ContainsKey(info.FilePath)) return false;
            dictAsset.Add(info.FilePath, info);
            return true;
        }
    }

    /// <summary>Makes the batch run: its first file starts at the next per-frame step.</summary>
    public void BeginDownLoad()
    {
        DownLoadWorkers.Prepare();
        lock (syncRoot)
        {
            candownload = true;
            downTag = DownLoadTag.Downloing;
        }
    }

    /// <summary>The per-frame step while running: schedule, progress, finished files, end.</summary>
    public void UpdateDownLoad()
    {
        int files;
        long bytes;
        string[] finished;
        bool over;
        int status;
        string errorFile;
        lock (syncRoot)
        {
            if (downTag != DownLoadTag.Downloing) return;
            if (candownload)
            {
                candownload = false;
                DownLoadNext();
            }
            files = fileNum;
            bytes = fileLen;
            foreach (var transfer in assetDowning) bytes += transfer.CurLength;
            finished = [.. listcompletefile];
            listcompletefile.Clear();
            over = bCompleteAll;
            if (over) downTag = DownLoadTag.Done;
            status = downStatus;
            errorFile = downErrFile;
        }
        // Callbacks run outside the lock: Lua may take its time, and transfers report meanwhile.
        DownProgressCallback?.Invoke(files, bytes);
        foreach (string path in finished) DownOneFileCallback?.Invoke(path);
        if (over) DownOverCallback?.Invoke(status, errorFile);
    }

    public void DestroySelf()
    {
        lock (syncRoot)
        {
            foreach (var transfer in assetDowning) transfer.DestroySelf();
            assetDowning.Clear();
            downTag = DownLoadTag.None;
        }
        LuaFunction.ReleaseCallback(DownProgressCallback);
        LuaFunction.ReleaseCallback(DownOneFileCallback);
        LuaFunction.ReleaseCallback(DownOverCallback);
        DownProgressCallback = null;
        DownOneFileCallback = null;
        DownOverCallback = null;
    }

    // Under the lock.
    void DownLoadNext()
    {
        if (dictAsset.Count == 0)
        {
            bCompleteAll = true;
            return;
        }
        if (!nettool.isconnect)
        {
            downStatus = NetStatus.SNetError;
            bCompleteAll = true;
            return;
        }
        var info = dictAsset.GetAt(0).Value;
        dictAsset.RemoveAt(0);
        assetDowning.Add(new DownLoadThread(info, OnDownLoadComplete));
    }

    // On the transfer's thread.
    void OnDownLoadComplete(DownLoadThread transfer)
    {
        lock (syncRoot)
        {
            if (downTag == DownLoadTag.None) return;
            assetDowning.Remove(transfer);
            downStatus = transfer.DownStatus;
            if (downStatus == NetStatus.OK)
            {
                fileNum++;
                fileLen += transfer.MaxLength;
                listcompletefile.Add(transfer.FilePath);
                candownload = true;
            }
            else
            {
                bCompleteAll = true;
                downErrFile = transfer.FilePath;
            }
        }
    }
}
