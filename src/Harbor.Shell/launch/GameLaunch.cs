using System.Collections;
using Harbor.Engine.Core;
using Harbor.Engine.Media;
using Harbor.Engine.Net;
using Harbor.Engine.Tweening;
using Harbor.Shell;

/// <summary>
/// The launch object of the launch scene. It builds the launch view and the UI root, shows the logo, reads
/// the channel, plays the launch video when the channel asks for it, fades the logo in and then starts the
/// game: registry reset, version data, every manager's start-up step, Lua. A relaunch loads the launch scene
/// again, so a new launch object runs all of it again with the root component kept.
/// </summary>
public class GameLaunch : Behaviour
{
    /// <summary>Channel marker that turns on the launch video (case-sensitive).</summary>
    const string VideoChannelMarker = "voramove";

    const float FadeSeconds = 1f;

    const int TagStarting = 1;
    const int TagWaiting = 2;
    const int TagHandedOver = 3;

    public AdaptBG? mDefaultBG;
    public VideoPlayer? mDefaultVideo;

    /// <summary>1 while the start-up routine runs, 2 while waiting for the video, 3 once the game start is under way.</summary>
    public int videoPlayTag = TagStarting;

    public GameCenter? mCenter;

    protected override void Awake() => mCenter = GameCenter.mIns;

    protected override void Start() => StartRoutine(StartUp());

    protected override void Update()
    {
        if (videoPlayTag != TagWaiting || mDefaultVideo!.IsPlaying) return;
        videoPlayTag = TagHandedOver;
        mDefaultVideo.SceneObject.SetActive(false);
        var background = mDefaultBG!;
        Engine.Tweens.To(() => background.Color.A, alpha => background.Color = background.Color with { A = alpha }, 1f, FadeSeconds)
            .OnComplete(() =>
            {
                // A relaunch during the fade has replaced this launch object; the new one starts the game.
                if (IsActiveAndEnabled) StartRoutine(StartGame());
            });
    }

    /// <summary>Starts the game once the launch view is up: the registry, the version data, the managers' start-up
    /// steps, Lua. A package version record that cannot be used ends the launch here.</summary>
    public IEnumerator StartGame()
    {
        GameNode.Launch();
        datatool.CheckSettings();
        var center = mCenter!;
        yield return center.m_HotUpdateMgr.LoadVersionData();
        if (center.m_HotUpdateMgr.PackageRecordFailure is { } failure)
        {
            ShellBoot.Fail(failure);
            yield break;
        }
        LogContent(center.m_HotUpdateMgr.UsesDownloadedContent);
        yield return center.LaunchObjects();
        center.m_LuaMgr.StartLua();
    }

    // One line per launch: which content runs, and from where.
    static void LogContent(bool downloaded)
    {
        zxlogger.log(downloaded
            ? $"Launch {zxlogic.logincount}: downloaded content version {zxversion.resversion} from {pathtool.loadabrespath} (over package version {zxversion.packageversion} in {pathtool.loadabpackpath})"
            : $"Launch {zxlogic.logincount}: package content version {zxversion.packageversion} from {pathtool.loadabpackpath}");
    }

    IEnumerator StartUp()
    {
        var center = mCenter!;
        center.m_ResMgr.LoadResourceMold(SceneObject, LaunchTemplates.LaunchObjectPath);
        var uiRoot = center.m_ResMgr.LoadRootResourceMold(LaunchTemplates.UiRootPath)!;
        center.m_RootUI = uiRoot;
        uiRoot.Transform.SetAsFirstSibling();
        Transform.SetParent(uiRoot.Transform, worldPositionStays: true);

        mDefaultBG = SceneObject.GetComponentInChildren<AdaptBG>(includeInactive: true);
        mDefaultVideo = SceneObject.GetComponentInChildren<VideoPlayer>(includeInactive: true);

        var logo = WebRequest.GetTexture(pathtool.combine(pathtool.reqabpackpath, zxconfig.logopath));
        try
        {
            yield return logo;
            if (logo.Error is null)
            {
                mDefaultBG!.Texture = logo.Texture;
                mDefaultBG.DoRefresh();
            }
        }
        finally
        {
            logo.Dispose();
        }

        zxconfig.channelstr = "";
        var channel = WebRequest.Get(pathtool.combine(pathtool.reqabpackpath, zxconfig.channelpath));
        try
        {
            yield return channel;
            if (channel.Error is null)
                zxconfig.channelstr = channel.Text ?? "";
        }
        finally
        {
            channel.Dispose();
        }

        if (zxconfig.channelstr.Contains(VideoChannelMarker, StringComparison.Ordinal))
            mDefaultVideo!.Play();
        videoPlayTag = TagWaiting;
    }
}
