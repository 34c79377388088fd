using System.Collections;
using Basics;
using Harbor.Engine.Content;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Lua;
using Harbor.Shell;

namespace Managers;

/// <summary>
/// The manager that owns the Lua environment. At each launch <see cref="StartLua"/> loads the Lua bundles the
/// version data list, creates a fresh environment whose <c>require</c> reads scripts out of those bundles,
/// runs the start script and calls the game's entry function. Every frame it hands Lua the scaled frame
/// time, the one-finger and multi-finger touch protocols, the escape key, and runs the release tick; it
/// also forwards the late pass, screen adaptation, focus, pause and quit. Main thread only.
/// </summary>
public class LuaManager : SingletonOjbect
{
    public const int MAX_FINGER = 4;
    public const int m_GCInterval = 1000;

    // Keys of the four slot tables, refilled every frame.
    const string FingerKey = "finger", IsUiKey = "isui", StateKey = "state", TouchXKey = "touchx", TouchYKey = "touchy";

    public Action? strandEvent;
    public Action<int>? updateEvent;
    public Action<int, int>? onefingerEvent;
    public Action<int, LuaTable>? morefingerEvent;
    public Action? lateEvent;
    public Action? adaptEvent;
    public Action? escapeEvent;
    public Action<bool>? focusEvent;
    public Action<bool>? pauseEvent;
    public Action? quitEvent;

    /// <summary>Milliseconds left until a delayed memory release; 0 or less means none pending.</summary>
    public int releaseTime;

    /// <summary>Script cache: module name → script bytes; emptied at every launch.</summary>
    public Dictionary<string, byte[]> dictLuaFile = new(StringComparer.Ordinal);

    public byte[]? byteFile;
    public ResManager? m_resManager;
    public LuaEnvironment? m_luaEnv;
    public LuaTable? m_luaMoreTab;
    public List<LuaTable> m_luaListTab = [];
    public List<TouchRecord> m_recordList = [];
    public List<Touch> m_realList = [];
    public int _lastState;
    public int _curState;
    public long _lastRecordTime;
    public long _curRecordTime;
    public int _deltaMillisecond;
    public LuaMemoryData? mMemoryData;
    public int tmpstrlen1;
    public long m_GCTime;

    Harbor.Engine.Core.Routine? _strand;

    public LuaManager()
    {
        _lastRecordTime = _curRecordTime = nettool.timestamp;
    }

    /// <summary>Raised once a new environment has run its start script and entry function.</summary>
    public event Action<LuaManager>? EnvironmentStarted;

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
        m_resManager!.LoadIntelligentAssetBundle(_ => CreateEnvironment(), names);
    }

    /// <summary>The script bytes of a module name out of the loaded Lua bundles, or null (logged).</summary>
    public byte[]? GetLuaScriptLoader(ref string filepath)
    {
        if (dictLuaFile.TryGetValue(filepath, out var cached))
        {
            byteFile = cached;
            return cached;
        }
        tmpstrlen1 = filepath.Length;
        var (folder, asset, bundle) = LocateScript(filepath);
        if (bundle is not null && m_resManager?.LoadSyncRes(bundle, asset) is TextAsset text)
        {
            dictLuaFile[filepath] = text.Bytes;
            byteFile = text.Bytes;
            return text.Bytes;
        }
        zxlogger.lualogerror(string.Format("文件加载失败, {0}", folder));
        return null;
    }

    /// <summary>Where the script of a module lives: "zstart.startup" → folder path "zstart/startup", asset
    /// "Assets/allzclua/zstart/startup.bytes", bundle "allzclua_zstart"; a name without a folder has no bundle.</summary>
    public static (string Folder, string Asset, string? Bundle) LocateScript(string module)
    {
        string extension = module.Length > 4 && module.EndsWith(".txt", StringComparison.Ordinal) ? ".txt" : ".bytes";
        string folder = module.Replace(".txt", "", StringComparison.Ordinal).Replace('.', '/');
        string asset = string.Format("Assets/{0}/{1}{2}", zxconfig.luafolder, folder, extension);
        int slash = folder.IndexOf('/');
        string? bundle = slash < 0 ? null : string.Format("{0}_{1}", zxconfig.luafolder, folder[..slash]);
        return (folder, asset, bundle);
    }

    public LuaTable? newTable() => m_luaEnv?.NewTable();

    public LuaFunction? LoadString(string? chunkFunc, string? chunkName) =>
        chunkFunc is null ? null : m_luaEnv?.LoadString(chunkFunc, chunkName ?? "chunk");

    public void StartMemoryCheck()
    {
        if (m_luaEnv is not null)
            mMemoryData = m_luaEnv.TakeMemorySnapshot();
    }

    public void DoMemoryCheck()
    {
        if (m_luaEnv is null)
            return;
        mMemoryData = m_luaEnv.CheckMemoryGrowth(mMemoryData ?? m_luaEnv.TakeMemorySnapshot());
    }

    public void MomoryReport()
    {
        if (m_luaEnv is not null)
            zxlogger.logerror((mMemoryData ?? m_luaEnv.TakeMemorySnapshot()).Report(10));
    }

    public void DoLuaGC() => m_luaEnv?.Collect();

    /// <summary>Stops this manager's routines and closes the environment: the binding layer reports and
    /// releases whatever the shell still held of it.</summary>
    public void ShutDownLuaEnv()
    {
        StopAllRoutines();
        _strand = null;
        if (m_luaEnv is null)
            return;
        // Every callback the manager holds is a function of this environment: the touch callbacks that a
        // launch's start-up step keeps would otherwise outlive it and do nothing in the next game.
        ReleaseCallback(ref onefingerEvent);
        ReleaseCallback(ref morefingerEvent);
        ReleaseCallback(ref strandEvent);
        ReleaseCallback(ref updateEvent);
        ReleaseCallback(ref lateEvent);
        ReleaseCallback(ref adaptEvent);
        ReleaseCallback(ref escapeEvent);
        ReleaseCallback(ref focusEvent);
        ReleaseCallback(ref pauseEvent);
        ReleaseCallback(ref quitEvent);
        m_luaMoreTab?.Release();
        m_luaMoreTab = null;
        foreach (var slot in m_luaListTab)
            slot.Release();
        m_luaListTab.Clear();
        mMemoryData = null;
        m_luaEnv.Collect();
        m_luaEnv.Dispose();
        m_luaEnv = null;
    }

    // Only Lua's own callbacks go with the environment; a delegate of the host's stays.
    static void ReleaseCallback<T>(ref T? callback) where T : Delegate
    {
        if (callback?.Target is not LuaFunction)
            return;
        LuaFunction.ReleaseCallback(callback);
        callback = null;
    }

    protected override void Start()
    {
        m_resManager = GameCenter.mIns.m_ResMgr;
        ChangeFocus(true);
        StartStrand();
    }

    protected override void Update()
    {
        long now = nettool.timestamp;
        if (m_luaEnv is null)
        {
            // The clock follows the frames without a game (boot, relaunch), so the game's first frame gets one
            // frame's time rather than all of them at once.
            _lastRecordTime = _curRecordTime = now;
            return;
        }
        _curRecordTime = now;
        _deltaMillisecond = (int)Math.Max(0, now - _lastRecordTime);
        _lastRecordTime = now;

        if (m_GCTime < now)
        {
            m_GCTime = now + m_GCInterval;
            m_luaEnv.Tick();
        }
        if (releaseTime > 0)
        {
            releaseTime -= _deltaMillisecond;
            if (releaseTime <= 0)
                ReleaseMemory();
        }

        int speed = GameCenter.mIns.m_gamespeed;
        if (speed != 100)
            _deltaMillisecond = (int)Math.Floor(_deltaMillisecond * speed * 0.01f);

        updateEvent?.Invoke(_deltaMillisecond);
        if (onefingerEvent is not null)
            OneFinger();
        if (morefingerEvent is not null)
            MoreFinger();
        if (Engine.Host.Input.GetKeyDown(KeyCode.Escape))
            escapeEvent?.Invoke();
    }

    protected override void OnApplicationFocus(bool hasFocus) => ChangeFocus(hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => pauseEvent?.Invoke(pauseStatus);

    protected override void OnApplicationQuit() => quitEvent?.Invoke();

    protected override void OnDestroy() => ShutDownLuaEnv();

    void CreateEnvironment()
    {
        if (m_luaEnv is not null)
            ShutDownLuaEnv();
        var env = new LuaEnvironment();
        LuaSandboxSettings.Apply(env);
        Harbor.Lua.Generated.LuaExports.RegisterAll(env);
        env.ScriptLoader = name => GetLuaScriptLoader(ref name);
        env.ScriptError += crashtool.luaexception;
        m_luaEnv = env;
        // The per-frame Lua hook belongs to the environment: a relaunch starts it again.
        StartStrand();

        var failure = LuaGameStart.Require(env);

        m_luaMoreTab = env.NewTable();
        m_luaListTab.Clear();
        m_recordList.Clear();
        m_realList.Clear();
        for (int i = 0; i < MAX_FINGER; i++)
        {
            m_recordList.Add(new TouchRecord());
            var slot = env.NewTable();
            m_luaListTab.Add(slot);
            m_luaMoreTab.Set(i + 1, slot);
        }

        failure ??= LuaGameStart.Enter(env);
        // An update on trial that cannot start its game is rolled back at the next launch.
        GameCenter.mIns.m_HotUpdateMgr.LuaStarted(failure is null);
        if (failure is null)
            ShellBoot.GameRunning();
        else
            ShellBoot.GameStartFailed(failure);
        EnvironmentStarted?.Invoke(this);
    }

    void StartStrand()
    {
        if (_strand is null || _strand.IsDone)
            _strand = StartRoutine(StrandLoop());
    }

    IEnumerator StrandLoop()
    {
        while (true)
        {
            yield return null;
            strandEvent?.Invoke();
        }
    }

    void ChangeFocus(bool hasFocus)
    {
        Engine.Host.Screen.SleepTimeout = hasFocus ? ScreenState.NeverSleep : ScreenState.SystemSetting;
        focusEvent?.Invoke(hasFocus);
    }

    // Lua first, so handles of collected Lua values no longer hold their objects; then the engine's
    // release of loaded assets nothing uses; then the host's collection takes what both let go.
    void ReleaseMemory()
    {
        m_luaEnv?.Collect();
        Engine.Assets.ReleaseUnused();
        GC.Collect();
    }

    void OneFinger()
    {
        _curState = 0;
        var input = Engine.Host.Input;
        bool touching = input.TouchCount > 0;
        int code;
        if (_lastState != 0)
        {
            if (touching)
                code = _lastState + 1;
            else
            {
                code = _lastState + 2;
                _lastState = 0;
            }
        }
        else if (touching)
        {
            code = touchcstool.istouchui(input.GetTouch(0).Position) ? 11 : 1;
            _lastState = code;
        }
        else
        {
            code = 0;
        }
        _curState = code;
        onefingerEvent?.Invoke(_deltaMillisecond, code);
    }

    void MoreFinger()
    {
        var input = Engine.Host.Input;
        m_realList.Clear();
        for (int t = 0; t < input.TouchCount; t++)
            m_realList.Add(input.GetTouch(t));

        foreach (var slot in m_recordList)
        {
            if (slot.state > 2)
                slot.Reset();
            slot.beffect = false;
        }

        foreach (var touch in m_realList)
        {
            TouchRecord? free = null, chosen = null;
            foreach (var slot in m_recordList)
            {
                if (slot.state == 0)
                {
                    free ??= slot;
                    continue;
                }
                if (slot.finger == touch.FingerId)
                {
                    chosen = slot;
                    slot.state = 2;
                    break;
                }
            }
            if (chosen is null && free is not null)
            {
                chosen = free;
                chosen.finger = touch.FingerId;
                chosen.state = 1;
                chosen.isui = touchcstool.istouchui(touch.Position);
            }
            if (chosen is null)
                continue;
            chosen.touchx = (int)touch.Position.X;
            chosen.touchy = (int)touch.Position.Y;
            chosen.beffect = true;
        }

        for (int i = 0; i < m_recordList.Count; i++)
        {
            var slot = m_recordList[i];
            if (!slot.beffect && slot.state > 0)
                slot.state++;
            var table = m_luaListTab[i];
            table.Set(FingerKey, slot.finger);
            table.Set(IsUiKey, slot.isui);
            table.Set(StateKey, slot.state);
            table.Set(TouchXKey, slot.touchx);
            table.Set(TouchYKey, slot.touchy);
        }
        morefingerEvent?.Invoke(_deltaMillisecond, m_luaMoreTab!);
    }
}
