using System.Collections;
using Basics;
using Harbor.Engine.Core;
using Harbor.Shell;
using Managers;

/// <summary>
/// The root component: one per process, on the object "gamecenter" that survives scene loads. It owns the
/// nine managers (their order is also the order of their start-up steps), applies the game speed, sweeps
/// the node registry, and after all per-frame work follows screen-size changes with the adaptation
/// components and forwards the late event to Lua.
/// </summary>
public class GameCenter : Behaviour
{
    /// <summary>Late passes before the first screen-size check, so the first layouts have settled.</summary>
    const int FirstSizeCheckPass = 50;

    static GameCenter? _inst;

    /// <summary>The UI root, instantiated from "[uiroot]" by each launch.</summary>
    public SceneObject? m_RootUI;

    /// <summary>Game speed in percent; Lua sets it.</summary>
    public int m_gamespeed = 100;

    public int lastSpeed = 100;
    public int lastWidth;
    public int lastHeight;
    public int checkIdx;

    static GameCenter()
    {
        ShellEnvironment.Resetting += () => _inst = null;
    }

    public DownLoadManager m_DownLoadMgr { get; set; } = null!;

    public HotUpdateManager m_HotUpdateMgr { get; set; } = null!;

    public HttpManager m_HttpMgr { get; set; } = null!;

    public LuaManager m_LuaMgr { get; set; } = null!;

    public PostProcessManager m_PostProcessMgr { get; set; } = null!;

    public ResManager m_ResMgr { get; set; } = null!;

    public SdkManager m_SdkMgr { get; set; } = null!;

    public UdpManager m_UdpMgr { get; set; } = null!;

    public LocalNotification m_LocalNotification { get; set; } = null!;

    /// <summary>The root component, created with its managers when there is none (or it was destroyed).</summary>
    public static GameCenter mIns
    {
        get
        {
            if (_inst is { IsAlive: true }) return _inst;
            _inst = new SceneObject(ShellEnvironment.Engine, "gamecenter").AddComponent<GameCenter>();
            return _inst;
        }
    }

    /// <summary>The component of that type on the root's object, added when there is none.</summary>
    public new TChild AddComponent<TChild>() where TChild : Component, new() =>
        GetComponent<TChild>() ?? SceneObject.AddComponent<TChild>();

    /// <summary>Runs the managers' start-up steps one after another, in component order.</summary>
    public IEnumerator LaunchObjects()
    {
        var managers = SceneObject.GetComponents<SingletonOjbect>();
        foreach (var manager in managers)
            yield return manager.LaunchOne();
    }

    protected override void Awake()
    {
        SceneObject.Name = "gamecenter";
        Engine.Scenes.MarkPersistent(SceneObject);
        m_DownLoadMgr = AddComponent<DownLoadManager>();
        m_HotUpdateMgr = AddComponent<HotUpdateManager>();
        m_HttpMgr = AddComponent<HttpManager>();
        m_LuaMgr = AddComponent<LuaManager>();
        m_PostProcessMgr = AddComponent<PostProcessManager>();
        m_ResMgr = AddComponent<ResManager>();
        m_SdkMgr = AddComponent<SdkManager>();
        m_UdpMgr = AddComponent<UdpManager>();
        m_LocalNotification = AddComponent<LocalNotification>();
    }

    protected override void Update()
    {
        // The engine's time scale is touched only on a change, so others may set it in between.
        if (m_gamespeed != lastSpeed)
        {
            lastSpeed = m_gamespeed;
            Engine.Time.TimeScale = m_gamespeed * 0.01f;
        }
        GameNode.UpdateCheck();
    }

    protected override void LateUpdate()
    {
        checkIdx++;
        if (checkIdx >= FirstSizeCheckPass && m_RootUI is { IsAlive: true } root)
        {
            int width = zxconfig.screenwidth, height = zxconfig.screenheight;
            if (width != lastWidth || height != lastHeight)
            {
                lastWidth = width;
                lastHeight = height;
                Adapt(root);
            }
        }
        m_LuaMgr.lateEvent?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    void Adapt(SceneObject root)
    {
        zxconfig.refreshadaptsize();
        foreach (var scaler in root.GetComponentsInChildren<CanvasScalerEx>(includeInactive: true)) scaler.DoRefresh();
        foreach (var usable in root.GetComponentsInChildren<AdaptUI>(includeInactive: true)) usable.DoRefresh();
        foreach (var whole in root.GetComponentsInChildren<AdaptIgnore>(includeInactive: true)) whole.DoRefresh();
        foreach (var background in root.GetComponentsInChildren<AdaptBG>(includeInactive: true)) background.DoRefresh();
        m_LuaMgr.adaptEvent?.Invoke();
    }
}
