using System.Numerics;
using Basics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Resources;
using Managers;

namespace Harbor.Shell.Tests.Launch;

public class GameCenterTests
{
    [Fact]
    public void TheRootIsCreatedOnceWithItsManagersAndAgainAfterItWasDestroyed()
    {
        using var shell = new ShellContext();
        var center = GameCenter.mIns;

        Assert.Same(center, GameCenter.mIns);
        Assert.Equal("gamecenter", center.SceneObject.Name);
        Assert.Contains(center.SceneObject, shell.Engine.Scenes.Persistent.Roots);
        SingletonOjbect[] managers =
        [
            center.m_DownLoadMgr, center.m_HotUpdateMgr, center.m_HttpMgr, center.m_LuaMgr, center.m_PostProcessMgr,
            center.m_ResMgr, center.m_SdkMgr, center.m_UdpMgr, center.m_LocalNotification,
        ];
        Assert.Equal(managers, center.SceneObject.GetComponents<SingletonOjbect>());
        Assert.Same(center.m_ResMgr, center.AddComponent<ResManager>());
        Assert.Equal(9, center.SceneObject.GetComponents<SingletonOjbect>().Count);

        shell.Engine.DestroyImmediate(center.SceneObject);
        var next = GameCenter.mIns;
        Assert.NotSame(center, next);
        Assert.True(next.m_ResMgr.IsAlive);
    }

    [Fact]
    public void TheGameSpeedSetsTheTimeScaleOnlyWhenItChanges()
    {
        using var shell = new ShellContext();
        var center = GameCenter.mIns;
        var time = shell.Engine.Time;
        var seen = new List<float>();

        foreach (int speed in new[] { 50, 50, 100, 0, 200 })
        {
            center.m_gamespeed = speed;
            shell.Host.Step();
            seen.Add(time.TimeScale);
            // Someone else's setting stays until the speed changes again.
            time.TimeScale = 0.8f;
        }

        Assert.Equal([0.5f, 0.8f, 1f, 0f, 2f], seen);
    }

    [Fact]
    public void TheScreenSizeIsFirstCheckedInThe50thLatePassAndThenFollowedFrameByFrame()
    {
        using var shell = new ShellContext(1080, 1920);
        var center = GameCenter.mIns;
        var root = SceneObject.Create<UIRect>(shell.Engine, "uiroot");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScalerEx>();
        var hidden = SceneObject.Create<UIRect>(shell.Engine, "hidden", root.Transform);
        var usable = SceneObject.Create<UIRect>(shell.Engine, "usable", hidden.Transform).AddComponent<AdaptUI>();
        hidden.SetActive(false);
        center.m_RootUI = root;
        int adaptCalls = 0, lateCalls = 0;
        center.m_LuaMgr.adaptEvent = () => adaptCalls++;
        center.m_LuaMgr.lateEvent = () => lateCalls++;

        shell.Host.Step(49);
        Assert.Equal((0, 49), (adaptCalls, lateCalls));
        shell.Host.Step();
        Assert.Equal((1, 50), (adaptCalls, lateCalls));
        Assert.Equal((1080, 1920), (center.lastWidth, center.lastHeight));

        shell.Host.Screen.Resize(1080, 2340);
        shell.Host.Step();
        Assert.Equal(2, adaptCalls);
        Assert.Equal(new Vector2(720, 1560), scaler.ReferenceResolution);
        Assert.Equal(new Vector2(720, 1560 - zxconfig.maxunusedlen), ((UIRect)usable.Transform).SizeDelta);

        shell.Host.Step(3);
        Assert.Equal((2, 54), (adaptCalls, lateCalls));
    }

    [Fact]
    public void WithoutAUiRootTheSizeCheckWaitsAndTheLateEventStillRuns()
    {
        using var shell = new ShellContext();
        var center = GameCenter.mIns;
        int adaptCalls = 0, lateCalls = 0;
        center.m_LuaMgr.adaptEvent = () => adaptCalls++;
        center.m_LuaMgr.lateEvent = () => lateCalls++;

        shell.Host.Step(60);
        Assert.Equal((0, 60), (adaptCalls, lateCalls));

        // The pass counter kept counting, so the first check comes with the first pass that has a root.
        center.m_RootUI = SceneObject.Create<UIRect>(shell.Engine, "uiroot");
        shell.Host.Step();
        Assert.Equal(1, adaptCalls);
    }

    [Fact]
    public void TheStartUpStepsRunOneAfterAnotherAndTheStepAfterTheResourceStepSeesTheManifestsRead()
    {
        using var content = new BuiltContent();
        using var shell = new ResShell(content);
        var center = GameCenter.mIns;
        center.m_HotUpdateMgr.bClearUpRes = true;
        center.m_LuaMgr.escapeEvent = () => { };
        bool? manifestsReadAtProbe = null;
        center.AddComponent<ProbeStep>().OnLaunch = () =>
            manifestsReadAtProbe = center.m_ResMgr.mABCheck.GetIsAssetBundle("base.dat", false) is not null;

        var sequence = center.StartRoutine(center.LaunchObjects());

        // The steps before the resource manager's ended at once; its manifests are local files, read
        // within the same step, so the later steps run in it too, in order.
        Assert.False(center.m_HotUpdateMgr.bClearUpRes);
        Assert.Null(center.m_LuaMgr.escapeEvent);
        shell.StepUntil(() => sequence.IsDone);
        Assert.True(manifestsReadAtProbe);
    }

    /// <summary>A start-up step after the nine managers' that runs a check when it begins.</summary>
    sealed class ProbeStep : SingletonOjbect
    {
        public Action? OnLaunch;

        public override System.Collections.IEnumerator LaunchOne()
        {
            OnLaunch?.Invoke();
            return base.LaunchOne();
        }
    }
}
