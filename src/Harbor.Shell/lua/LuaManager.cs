using System.Collections;
using Basics;

namespace Managers;

/// <summary>
/// The manager that owns the Lua environment. At each launch <see cref="StartLua"/> loads the Lua bundles the
/// version data list and then hands over to <see cref="EnvironmentStarter"/>, which creates the environment
/// and starts the game's scripts. It also holds the callbacks Lua registers for frames, input and
/// application events. Main thread only.
/// </summary>
public class LuaManager : SingletonOjbect
{
    public Action? strandEvent;
    public Action<int>? updateEvent;
    public Action<int, int>? onefingerEvent;
    public Action? lateEvent;
    public Action? adaptEvent;
    public Action? escapeEvent;
    public Action<bool>? focusEvent;
    public Action<bool>? pauseEvent;
    public Action? quitEvent;

    /// <summary>Script cache: module name → script bytes; emptied at every launch.</summary>
    public Dictionary<string, byte[]> dictLuaFile = new(StringComparer.Ordinal);

    public ResManager? m_resManager;

    /// <summary>Creates the Lua environment once the Lua bundles are loaded; without one the launch ends with
    /// the bundles loaded and a line saying so.</summary>
    public Action<LuaManager>? EnvironmentStarter { get; set; }

    /// <summary>The Lua bundles of the last <see cref="StartLua"/>, in the order of the version data.</summary>
    public IReadOnlyList<string> LuaBundleNames { get; private set; } = [];

    /// <summary>Callbacks of the previous game go; the touch callbacks stay, as the Lua input layer keeps them.</summary>
    public override IEnumerator LaunchOne()
    {
        strandEvent = null;
        updateEvent = null;
        lateEvent = null;
        adaptEvent = null;
        escapeEvent = null;
        focusEvent = null;
        pauseEvent = null;
        quitEvent = null;
        dictLuaFile.Clear();
        return base.LaunchOne();
    }

    /// <summary>Loads the Lua bundles of the version data one after another, then starts the environment.
    /// Names the manifests do not know are skipped (the resource manager logs them).</summary>
    public void StartLua()
    {
        var lualist = zxversion.lualistjson;
        var names = new string[lualist.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = lualist[i]![0]!.ToString();
        LuaBundleNames = names;
        m_resManager!.LoadIntelligentAssetBundle(_ => StartEnvironment(), names);
    }

    protected override void Start() => m_resManager = GameCenter.mIns.m_ResMgr;

    void StartEnvironment()
    {
        if (EnvironmentStarter is null)
        {
            zxlogger.logwarning("No Lua environment is present: the Lua bundles are loaded and the game's scripts do not run.");
            return;
        }
        EnvironmentStarter(this);
    }
}
