using System.Numerics;
using Harbor.ContentBuilder;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell;

namespace Harbor.Integration.Tests.HotUpdate;

/// <summary>
/// The demo game updating itself: its update screen asks the demo server for the version, downloads the
/// update through the download engine, relaunches, and after the relaunch reports what the shell accepted.
/// Real builder output, the demo server's endpoints on Kestrel, the whole launch run twice in this process.
/// </summary>
public sealed class HotUpdateFlowTests : IAsyncLifetime
{
    const int MaxFrames = 3000;
    const string PackageBadge = "Content 1, from the package";
    const string SignedBadge = "Content 2, downloaded and verified";

    static readonly string LuaBundle = ContentNames.BundleFileName("allzclua_updatedemo");
    static readonly string BadgeBundle = ContentNames.BundleFileName("ui/updatedemo");

    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("harbor-update-data-");
    readonly List<string> _log = [];
    readonly HeadlessHost _host = new(720, 1280);
    DemoUpdateSite _site = null!;
    GameEngine? _engine;

    public async Task InitializeAsync()
    {
        EngineLog.MessageLogged += OnLog;
        _site = await DemoUpdateSite.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_engine is not null)
        {
            _engine.SendApplicationQuit();
            GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
            GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
        }
        EngineLog.MessageLogged -= OnLog;
        await _site.DisposeAsync();
        _data.Delete(recursive: true);
    }

    [Fact]
    public void A_signed_update_is_downloaded_with_progress_and_runs_after_the_relaunch()
    {
        Boot(DemoUpdateSite.DemoSettings());
        var screen = OpenUpdateScreen();
        Assert.Equal(PackageBadge, TextOf(screen, "Badge/updatebadge/Label"));

        Tap(CentreOf(screen, "Check"));
        StepUntil(() => TextOf(screen, "Status").StartsWith("Version 2 is available", StringComparison.Ordinal));
        Tap(CentreOf(screen, "Update"));
        StepUntil(() => TextOf(screen, "Status").StartsWith("Relaunching", StringComparison.Ordinal));
        Assert.StartsWith("4 of 4 files", TextOf(screen, "ProgressText"));
        Assert.Equal(1f, ((Image)screen.Transform.Find("Progress/Fill")!.SceneObject.GetComponentByName("Image")!).FillAmount);

        var main = StepUntilRelaunched();
        Assert.Equal("content 2  package 1  launch 2", TextOf(main, "Version"));
        screen = OpenUpdateScreen(main);
        Assert.Equal(SignedBadge, TextOf(screen, "Badge/updatebadge/Label"));
        Assert.Contains("code of version 2", TextOf(screen, "Running"));
        Assert.Equal("Updated to version 2. This screen runs the downloaded code of version 2.", TextOf(screen, "ResultGood"));
        Assert.Equal("", TextOf(screen, "ResultBad"));
        Assert.DoesNotContain(Lines(), line => line.Contains("is not used") || line.Contains("cannot be used") || line.Contains("Lua error"));
    }

    public enum Refusal { TamperedCode, TamperedAsset, RecordSignedWithAnotherKey, NoKeyInTheSettings }

    [Theory]
    [InlineData(Refusal.TamperedCode)]
    [InlineData(Refusal.TamperedAsset)]
    [InlineData(Refusal.RecordSignedWithAnotherKey)]
    [InlineData(Refusal.NoKeyInTheSettings)]
    public void What_the_signed_record_does_not_vouch_for_is_refused_and_reported_on_screen(Refusal refusal)
    {
        string button = "Update";
        switch (refusal)
        {
            case Refusal.TamperedCode:
                button = "Tampered";
                break;
            case Refusal.TamperedAsset:
                _site.ServeInstead(BadgeBundle, "badge");
                break;
            case Refusal.RecordSignedWithAnotherKey:
                _site.SignRecordWithAnotherKey();
                break;
        }
        Boot(DemoUpdateSite.DemoSettings(withSigningKey: refusal != Refusal.NoKeyInTheSettings));
        var screen = OpenUpdateScreen();

        Tap(CentreOf(screen, button));
        var main = StepUntilRelaunched();
        screen = OpenUpdateScreen(main);

        string downloaded = pathtool.loadabrespath;
        Assert.Null(GameCenter.mIns.m_LuaMgr.m_luaEnv!.GetGlobal("updatedemo_tampered_ran"));
        switch (refusal)
        {
            case Refusal.TamperedCode:
                // The record and the badge verify; the code does not, so the package's code runs.
                Assert.Equal(2, zxversion.resversion);
                Assert.Equal(SignedBadge, TextOf(screen, "Badge/updatebadge/Label"));
                Assert.StartsWith("Update refused in part: the downloaded code did not match the signed record of version 2", TextOf(screen, "ResultBad"));
                Assert.EndsWith("This was the tampered update.", TextOf(screen, "ResultBad"));
                Assert.Contains($"The downloaded file \"{Path.Combine(downloaded, LuaBundle)}\" is not used: its SHA-256 does not match the signed version record.", Lines());
                break;
            case Refusal.TamperedAsset:
                Assert.Equal(2, zxversion.resversion);
                Assert.Equal(PackageBadge, TextOf(screen, "Badge/updatebadge/Label"));
                Assert.StartsWith("Updated to version 2.", TextOf(screen, "ResultGood"));
                Assert.Contains($"The downloaded file \"{Path.Combine(downloaded, BadgeBundle)}\" is not used: its SHA-256 does not match the signed version record.", Lines());
                break;
            default:
                // The record is refused: the package's record and content, the download cleared at the relaunch.
                Assert.Equal(1, zxversion.resversion);
                Assert.Equal(PackageBadge, TextOf(screen, "Badge/updatebadge/Label"));
                Assert.StartsWith("Update refused: the downloaded version record of version 2 was not accepted", TextOf(screen, "ResultBad"));
                Assert.Empty(Directory.GetFileSystemEntries(downloaded));
                string reason = refusal == Refusal.NoKeyInTheSettings ? "no content signing key is configured" : "its signature does not verify with the content signing key";
                Assert.Single(Lines(), line => line.StartsWith("The downloaded version record", StringComparison.Ordinal) && line.Contains(reason));
                if (refusal == Refusal.NoKeyInTheSettings)
                    Assert.Single(Lines(), line => line.StartsWith("No content signing key is configured", StringComparison.Ordinal));
                break;
        }
        Assert.Equal("", TextOf(screen, refusal == Refusal.TamperedAsset ? "ResultBad" : "ResultGood"));
    }

    void Boot(Settings settings)
    {
        _engine = new GameEngine(_host);
        ShellBoot.Start(_engine, _site.Package, _data.FullName, settings);
    }

    SceneObject OpenUpdateScreen(SceneObject? main = null)
    {
        main ??= StepUntilFound("mainscreen");
        Assert.True(GameCenter.mIns.m_LuaMgr.m_luaEnv!.DoString($"require('updatedemo.update').server = '{_site.Url}'", "=test"));
        Tap(CentreOf(main, "Menu/Update"));
        return StepUntilFound("updatescreen");
    }

    // The screen relaunches into the new content by itself once the download is complete.
    SceneObject StepUntilRelaunched()
    {
        StepUntil(() => zxlogic.logincount == 2 && _engine!.Find("mainscreen") is { IsAlive: true });
        return _engine!.Find("mainscreen")!;
    }

    SceneObject StepUntilFound(string name)
    {
        SceneObject? found = null;
        StepUntil(() => (found = _engine!.Find(name)) is not null);
        return found!;
    }

    void StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            if (done()) return;
            _host.Step(1, 1000.0 / 60);
            Thread.Sleep(1); // downloads, requests and bundle loads finish on other threads
        }
        Assert.Fail($"Not done after {MaxFrames} frames:\n" + string.Join("\n", Lines()));
    }

    void Tap(Vector2 at)
    {
        _host.Touch(0, TouchPhase.Began, at.X, at.Y);
        _host.Step();
        _host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        _host.Step();
        _host.Step();
    }

    static string TextOf(SceneObject screen, string child) =>
        ((Text)screen.Transform.Find(child)!.SceneObject.GetComponentByName("Text")!).Content;

    // An overlay canvas's world space is screen pixels.
    static Vector2 CentreOf(SceneObject screen, string child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)screen.Transform.Find(child)!).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    string[] Lines()
    {
        lock (_log) return [.. _log];
    }

    void OnLog(LogLevel level, string message)
    {
        lock (_log) _log.Add(message);
    }
}
