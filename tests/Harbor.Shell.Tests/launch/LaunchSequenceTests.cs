using System.Text.Json;
using Basics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Managers;

namespace Harbor.Shell.Tests.Launch;

public class LaunchSequenceTests
{
    const string FirstLaunchLine = "AssetBundle模式第1次运行游戏";

    static readonly string[] LaunchLines =
    [
        FirstLaunchLine,
        "<color=#43CD80>temp_ab</color> Manifest加载成功",
        "<color=#43CD80>temp_un</color> Manifest加载成功",
        "<color=#43CD80>allzclua_game.dat</color> 加载成功",
        "<color=#43CD80>allzclua_zstart.dat</color> 加载成功",
    ];

    // The line naming the content comes right after the first, once the version data are read.
    static string[] ExpectedLaunchLines() =>
        [LaunchLines[0], $"Launch 1: package content version {LaunchContent.Version} from {pathtool.loadabpackpath}", .. LaunchLines[1..]];

    static readonly Type[] ManagerOrder =
    [
        typeof(DownLoadManager), typeof(HotUpdateManager), typeof(HttpManager), typeof(LuaManager), typeof(PostProcessManager),
        typeof(ResManager), typeof(SdkManager), typeof(UdpManager), typeof(LocalNotification),
    ];

    [Fact]
    public void TheLaunchShowsTheLogoFadesInAndStartsTheGameUpToLua()
    {
        using var content = new LaunchContent();
        // 125 ms frames add up to exactly one second.
        using var shell = new LaunchShell(content, frameMs: 125);
        var launch = shell.Launch;
        var center = shell.Center;
        Assert.Equal(ManagerOrder, center.SceneObject.GetComponents<SingletonOjbect>().Select(m => m.GetType()));

        Assert.True(shell.StepUntil(() => launch.videoPlayTag != 1));
        int readyFrame = shell.Frame;
        // Local files are read at once, so the start-up can end in the frame it began (when the logo is quick
        // too); that frame's update has then handed over already and the fade began in it.
        int fadeStart = launch.videoPlayTag == 3 ? readyFrame : readyFrame + 1;
        var background = launch.mDefaultBG!;
        Assert.Equal((2, 3), (background.Texture!.Width, background.Texture.Height));
        Assert.Equal("fixture", zxconfig.channelstr);
        Assert.False(launch.mDefaultVideo!.IsPlaying);
        Assert.Same(center.m_RootUI, launch.Transform.Parent!.SceneObject);
        Assert.Same(center.m_RootUI, shell.Engine.Scenes.Active.Roots[0]);

        // Ids issued before the game starts are forgotten by it.
        GameNode.CheckId(new SceneObject(shell.Engine, "before-a"));
        GameNode.CheckId(new SceneObject(shell.Engine, "before-b"));
        string[]? linesAtProbe = null;
        center.AddComponent<StepProbe>().OnLaunch = () => linesAtProbe = [.. shell.Texts];

        var fade = new List<float>();
        while (!shell.Texts.Contains(FirstLaunchLine))
        {
            shell.Step();
            fade.Add(background.Color.A);
        }
        // Eight frames of 125 ms: the alpha rises in each and reaches 1 in the last, when the game starts.
        Assert.Equal(fadeStart + 7 - readyFrame, fade.Count);
        Assert.Equal(1f, fade[^1]);
        Assert.All(fade.Zip(fade.Skip(1)), pair => Assert.True(pair.First < pair.Second));
        Assert.Equal(fadeStart + 7, shell.Lines.Single(l => l.Text == FirstLaunchLine).Frame);
        Assert.False(launch.mDefaultVideo.SceneObject.ActiveSelf);
        Assert.Equal(1, GameNode.CheckId(new SceneObject(shell.Engine, "after")));

        var luaBundles = shell.RunToLuaStart();

        Assert.Equal(RecordLuaBundles(content.RecordPath), luaBundles);
        Assert.Equal(["allzclua_game.dat", "allzclua_zstart.dat"], luaBundles);
        Assert.All(luaBundles, name => Assert.True(center.m_ResMgr.mABLoad.IsLoadAssetBundle(name)));
        Assert.Equal(ExpectedLaunchLines(), shell.Texts);
        // The probe after the nine managers started only once the manifests were read, and before Lua.
        Assert.Equal(ExpectedLaunchLines()[..4], linesAtProbe);
        Assert.Equal((LaunchContent.Version, LaunchContent.Version), (zxversion.packageversion, zxversion.resversion));
    }

    [Fact]
    public void TheLaunchEndsInARunningEnvironmentWithoutAnyWarning()
    {
        using var content = new LaunchContent();
        using var shell = new LaunchShell(content, frameMs: 250);

        shell.RunToLuaStart();

        Assert.NotNull(shell.Center.m_LuaMgr.m_luaEnv);
        Assert.Equal(ExpectedLaunchLines(), shell.Texts);
    }

    [Theory]
    [InlineData("intro voramove outro", true)]
    [InlineData("voramove", true)]
    [InlineData("VORAMOVE", false)]
    [InlineData("voraMove", false)]
    [InlineData(null, false)]
    public void OnlyTheExactChannelMarkerPlaysTheLaunchVideo(string? channel, bool plays)
    {
        using var content = new LaunchContent(channel, videoFrames: 3);
        using var shell = new LaunchShell(content);
        var launch = shell.Launch;

        // Without a video the hand-over can come in the frame the start-up ended.
        Assert.True(shell.StepUntil(() => launch.videoPlayTag != 1));

        Assert.Equal(channel ?? "", zxconfig.channelstr);
        Assert.Equal(plays, launch.mDefaultVideo!.IsPlaying);
    }

    [Fact]
    public void TheFadeBeginsInTheFrameAfterTheVideoEnds()
    {
        // Three frames at 30 fps last 0.1 s: two 50 ms frames after the one that started it, then it ends.
        using var content = new LaunchContent("voramove", videoFrames: 3);
        using var shell = new LaunchShell(content, frameMs: 50);
        var launch = shell.Launch;
        Assert.True(shell.StepUntil(() => launch.videoPlayTag == 2));
        var video = launch.mDefaultVideo!;
        var background = launch.mDefaultBG!;

        var frames = new List<(bool Playing, bool VideoShown, bool Fading)>();
        for (int i = 0; i < 4; i++)
        {
            shell.Step();
            frames.Add((video.IsPlaying, video.SceneObject.ActiveSelf, background.Color.A > 0f));
        }

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, true)], frames);
    }

    [Fact]
    public void AnUnusablePackageRecordEndsTheRunWithTheReasonBeforeAnyManagerStep()
    {
        using var content = new LaunchContent();
        File.WriteAllBytes(content.RecordPath, [0, 0, 0, 0, 0, 0, 0, (byte)'{']);
        using var shell = new LaunchShell(content, frameMs: 250);

        Assert.False(shell.StepUntil(() => false));

        string fatal = ShellBoot.FatalError!;
        Assert.Contains(content.RecordPath, fatal);
        Assert.Contains("not JSON text", fatal);
        Assert.True(shell.Engine.QuitRequested);
        Assert.Equal([FirstLaunchLine, fatal], shell.Texts);
    }

    [Fact]
    public void StaleDownloadedContentIsClearedBeforeTheManifestsAreRead()
    {
        using var content = new LaunchContent();
        using var shell = new LaunchShell(content, frameMs: 250);
        // An older downloaded record, next to a broken downloaded manifest that would win if it were still there.
        Directory.CreateDirectory(pathtool.loadabrespath);
        File.WriteAllBytes(Path.Combine(pathtool.loadabrespath, zxconfig.recordfile), Update.VersionRecords.Downloaded(LaunchContent.Version - 1));
        Update.SignedRecords.Sign(Path.Combine(pathtool.loadabrespath, zxconfig.recordfile));
        File.WriteAllBytes(Path.Combine(pathtool.loadabrespath, filetool.getfilenamemd5("temp_ab.dat")), [0, 0, 0, 0, 0, 0, 0, 1, 2, 3]);

        shell.RunToLuaStart();

        Assert.Equal(ExpectedLaunchLines(), shell.Texts);
        Assert.Empty(Directory.GetFileSystemEntries(pathtool.loadabrespath));
        Assert.False(shell.Center.m_HotUpdateMgr.bClearUpRes);
    }

    [Fact]
    public void ARelaunchKeepsTheRootRestartsIdsAtOneAndRunsEveryStepAgain()
    {
        using var content = new LaunchContent();
        using var shell = new LaunchShell(content, frameMs: 250);
        shell.RunToLuaStart();
        var center = shell.Center;
        var firstUiRoot = center.m_RootUI!;
        var lua = center.m_LuaMgr;
        Action touch = () => { };
        lua.lateEvent = touch;
        lua.onefingerEvent = (_, _) => touch();
        lua.dictLuaFile["zstart.startup"] = [1];
        GameNode.CheckId(new SceneObject(shell.Engine, "old-a"));
        GameNode.CheckId(new SceneObject(shell.Engine, "old-b"));
        // Lua asks for the downloaded content to be dropped, and a newer downloaded record is in place.
        Directory.CreateDirectory(pathtool.loadabrespath);
        File.WriteAllBytes(Path.Combine(pathtool.loadabrespath, zxconfig.recordfile), Update.VersionRecords.Downloaded(LaunchContent.Version + 1));
        hotupdatemgr.bClearUpRes = true;
        int firstLines = shell.Lines.Count;

        zxlogic.reloadgame(false);
        shell.RunToLuaStart();

        Assert.Same(center, GameCenter.mIns);
        Assert.False(firstUiRoot.IsAlive);
        Assert.True(center.m_RootUI is { IsAlive: true });
        Assert.Equal(1, GameNode.CheckId(new SceneObject(shell.Engine, "new")));
        Assert.Null(lua.lateEvent);
        Assert.NotNull(lua.onefingerEvent);
        // Emptied by the start-up step, then filled again from the bundle by the new environment's require.
        Assert.NotEqual([1], lua.dictLuaFile["zstart.startup"]);
        Assert.Equal(LaunchContent.Version, zxversion.resversion);
        Assert.Empty(Directory.GetFileSystemEntries(pathtool.loadabrespath));
        Assert.Equal(
        [
            "AssetBundle模式第2次运行游戏",
            $"Launch 2: package content version {LaunchContent.Version} from {pathtool.loadabpackpath}",
            "<color=#CD5C5C>allzclua_game.dat</color> 卸载成功",
            "<color=#CD5C5C>allzclua_zstart.dat</color> 卸载成功",
            .. LaunchLines[1..],
        ], shell.Texts.Skip(firstLines));
    }

    [Fact]
    public void SettingsWithoutThePreferenceCheckStringsAreReportedOnceAtLaunchNotAtEveryRelaunch()
    {
        using var content = new LaunchContent();
        using var shell = new LaunchShell(content, frameMs: 250, settings: Harbor.Engine.Hosting.Settings.Empty);
        shell.RunToLuaStart();
        zxlogic.reloadgame(false);
        shell.RunToLuaStart();

        var line = Assert.Single(shell.Lines, l => l.Text.StartsWith("The settings lack 'datatool.privateKey'", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
    }

    static string[] RecordLuaBundles(string recordPath)
    {
        using var record = JsonDocument.Parse(File.ReadAllBytes(recordPath).AsMemory(filetool.assetoffset));
        return [.. record.RootElement.GetProperty("lualist").EnumerateArray().Select(entry => entry[0].GetString()!)];
    }

    /// <summary>A start-up step after the nine managers' that runs a check when it begins.</summary>
    sealed class StepProbe : SingletonOjbect
    {
        public Action? OnLaunch;

        public override System.Collections.IEnumerator LaunchOne()
        {
            OnLaunch?.Invoke();
            return base.LaunchOne();
        }
    }
}
