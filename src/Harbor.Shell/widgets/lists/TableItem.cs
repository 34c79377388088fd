using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// The component on a table view's item template and so on every item object (slot): the item's node
/// id, named components set up in the template for the scripts, and values the scripts keep per item.
/// </summary>
public class TableItem : Behaviour
{
    [NotCopied] internal UIRect? rect;
    /// <summary>Names of the entries of monos, in the same order.</summary>
    public List<string> names = [];
    /// <summary>Objects and components of the item the scripts reach by name or position.</summary>
    public List<EngineObject?> monos = [];
    [NotCopied] internal Dictionary<string, object?> savedata = [];
    [NotCopied] internal bool m_createtag = true;
    [NotCopied] internal int t_objid = -1;

    /// <summary>The item's own rectangle (cached).</summary>
    public UIRect? rectTransform
    {
        get
        {
            if (rect is not { IsAlive: true })
                rect = Transform as UIRect;
            return rect;
        }
    }

    /// <summary>The item's node id, issued on first use.</summary>
    public int m_objid
    {
        get
        {
            if (t_objid == -1)
                t_objid = GameNode.CheckId(SceneObject);
            return t_objid;
        }
    }

    /// <summary>True until the item is rendered after it was made or its flag was set again.</summary>
    public bool Createtag
    {
        get => m_createtag;
        set => m_createtag = value;
    }

    public void SetSaveData(string key, object? obj) => savedata[key] = obj;

    public object? GetSaveData(string key) => savedata.TryGetValue(key, out var value) ? value : null;

    public EngineObject? GetMono(string n)
    {
        int at = names.IndexOf(n);
        return at >= 0 && at < monos.Count ? monos[at] : null;
    }

    /// <summary>1-based.</summary>
    public EngineObject? GetMono(int index) => index >= 1 && index <= monos.Count ? monos[index - 1] : null;

    public int Length => monos.Count;
}
