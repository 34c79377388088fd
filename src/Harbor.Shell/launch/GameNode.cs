using Harbor.Engine.Core;
using Harbor.Shell;

/// <summary>
/// The registry of node ids: Lua never holds scene objects, only the ids issued here. Ids grow from 1 after
/// every launch and are never issued twice within one launch; 0 stands for no object. Being registered
/// does not keep an object alive: destroyed objects read as missing at once and are swept out every 60th
/// frame. Main thread only.
/// </summary>
public static class GameNode
{
    const int SweepInterval = 60;

    // Ids are issued in order, so the way from an id to its object (every call from Lua takes it) is an array
    // index. The array is in pages, and a page whose objects have all been swept out is dropped, so memory
    // follows the registered objects rather than every id issued since the launch.
    const int PageBits = 10;
    const int PageSize = 1 << PageBits;
    static SceneObject?[]?[] pages = [];
    static int[] pageCounts = [];
    static readonly Dictionary<SceneObject, int> dictNode = new(ReferenceEqualityComparer.Instance);
    static readonly List<int> listSeq = new();
    static readonly List<SceneObject> listNode = new();
    static int totalCnt;
    static int checktag;

    static GameNode()
    {
        // Ids start at 1 even before the first launch, so 0 is never issued.
        Launch();
        ShellEnvironment.Resetting += Launch;
    }

    /// <summary>Forgets every registration; the next id issued is 1.</summary>
    public static void Launch()
    {
        pages = [];
        pageCounts = [];
        dictNode.Clear();
        listSeq.Clear();
        listNode.Clear();
        totalCnt = 1;
        checktag = 0;
    }

    /// <summary>The object's node id, issuing the next one on first sight; 0 for none or a destroyed object.</summary>
    public static int CheckId(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return 0;
        if (!dictNode.TryGetValue(obj, out int id))
        {
            id = totalCnt++;
            Put(id, obj);
            dictNode[obj] = id;
        }
        return id;
    }

    /// <summary>The object registered under <paramref name="temid"/>; none if the id was never issued or its
    /// object has been destroyed.</summary>
    public static SceneObject? GetFigure(int temid)
    {
        uint page = (uint)temid >> PageBits;
        var obj = page < (uint)pages.Length ? pages[page]?[temid & (PageSize - 1)] : null;
        return obj is { IsAlive: true } ? obj : null;
    }

    /// <summary>The node itself when <paramref name="tempath"/> is null, otherwise its descendant found by
    /// the "/"-separated child names; none when either is missing.</summary>
    public static SceneObject? GetChildFigure(int temid, string? tempath)
    {
        var node = GetFigure(temid);
        if (node is null || tempath is null) return node;
        var child = node.Transform.Find(tempath)?.SceneObject;
        return child is { IsAlive: true } ? child : null;
    }

    /// <summary>Called every frame; every 60th call removes the destroyed objects from both maps.</summary>
    public static void UpdateCheck()
    {
        if (++checktag < SweepInterval) return;
        checktag = 0;
        foreach (var (obj, id) in dictNode)
        {
            if (obj.IsAlive) continue;
            listSeq.Add(id);
            listNode.Add(obj);
        }
        for (int i = 0; i < listSeq.Count; i++)
        {
            Remove(listSeq[i]);
            dictNode.Remove(listNode[i]);
        }
        listSeq.Clear();
        listNode.Clear();
    }

    /// <summary>Number of registered objects, destroyed ones awaiting the sweep included.</summary>
    internal static int RegisteredCount => dictNode.Count;

    /// <summary>Number of id pages held, for the test that swept pages are let go.</summary>
    internal static int PageCount => pages.Count(page => page is not null);

    static void Put(int id, SceneObject obj)
    {
        int page = id >> PageBits;
        if (page >= pages.Length)
        {
            int size = Math.Max(4, pages.Length * 2);
            while (size <= page) size *= 2;
            Array.Resize(ref pages, size);
            Array.Resize(ref pageCounts, size);
        }
        (pages[page] ??= new SceneObject?[PageSize])[id & (PageSize - 1)] = obj;
        pageCounts[page]++;
    }

    static void Remove(int id)
    {
        int page = id >> PageBits;
        pages[page]![id & (PageSize - 1)] = null;
        if (--pageCounts[page] == 0) pages[page] = null;
    }
}
