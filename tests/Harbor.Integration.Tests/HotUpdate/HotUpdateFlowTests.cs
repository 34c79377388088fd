using Harbor.ContentBuilder;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;

namespace Harbor.Integration.Tests.HotUpdate;

/// <summary>
/// The demo game updating itself: its update screen asks the demo server for the version, downloads the
/// update through the download engine, relaunches, and after the relaunch reports what the shell accepted.
/// Real builder output, the demo server's endpoints on Kestrel, the whole launch run twice in this process.
/// </summary>
public sealed class HotUpdateFlowTests : IAsyncLifetime
{
    const string PackageBadge = "Content 1, from the package";
    const string SignedBadge = "Content 2, downloaded and verified";

    static readonly string LuaBundle = ContentNames.BundleFileName("allzclua_updatedemo");
    static readonly string BadgeBundle = ContentNames.BundleFileName("ui/updatedemo");

    readonly DemoGame _game = new();
    DemoUpdateSite _site = null!;

    public async Task InitializeAsync()
    {
        _site = await DemoUpdateSite.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _site.DisposeAsync();
    }

    [Fact]
    public void A_signed_update_is_downloaded_with_progress_and_runs_after_the_relaunch()
    {
        Boot(DemoUpdateSite.DemoSettings());
        var screen = OpenUpdateScreen();
        Assert.Equal(PackageBadge, DemoGame.TextOf(screen, "Badge/updatebadge/Label"));

        _game.Tap(screen, "Check");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status").StartsWith("Version 2 is available", StringComparison.Ordinal));
        _game.Tap(screen, "Update");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status").StartsWith("Relaunching", StringComparison.Ordinal));
        Assert.StartsWith("4 of 4 files", DemoGame.TextOf(screen, "ProgressText"));
        Assert.Equal(1f, ((Image)screen.Transform.Find("Progress/Fill")!.SceneObject.GetComponentByName("Image")!).FillAmount);

        var main = StepUntilRelaunched();
        Assert.Equal("content 2  package 1  launch 2", DemoGame.TextOf(main, "Version"));
        screen = OpenUpdateScreen(main);
        Assert.Equal(SignedBadge, DemoGame.TextOf(screen, "Badge/updatebadge/Label"));
        Assert.Contains("code of version 2", DemoGame.TextOf(screen, "Running"));
        Assert.Equal("Updated to version 2. This screen runs the downloaded code of version 2.", DemoGame.TextOf(screen, "ResultGood"));
        Assert.Equal("", DemoGame.TextOf(screen, "ResultBad"));
        Assert.DoesNotContain(_game.Lines, line => line.Contains("is not used") || line.Contains("cannot be used") || line.Contains("Lua error"));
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

        _game.Tap(screen, button);
        var main = StepUntilRelaunched();
        screen = OpenUpdateScreen(main);

        string downloaded = pathtool.loadabrespath;
        Assert.Null(GameCenter.mIns.m_LuaMgr.m_luaEnv!.GetGlobal("updatedemo_tampered_ran"));
        switch (refusal)
        {
            case Refusal.TamperedCode:
                // The record and the badge verify; the code does not, so the package's code runs.
                Assert.Equal(2, zxversion.resversion);
                Assert.Equal(SignedBadge, DemoGame.TextOf(screen, "Badge/updatebadge/Label"));
                Assert.StartsWith("Update refused in part: the downloaded code did not match the signed record of version 2", DemoGame.TextOf(screen, "ResultBad"));
                Assert.EndsWith("This was the tampered update.", DemoGame.TextOf(screen, "ResultBad"));
                Assert.Contains($"The downloaded file \"{Path.Combine(downloaded, LuaBundle)}\" is not used: its SHA-256 does not match the signed version record.", _game.Lines);
                break;
            case Refusal.TamperedAsset:
                Assert.Equal(2, zxversion.resversion);
                Assert.Equal(PackageBadge, DemoGame.TextOf(screen, "Badge/updatebadge/Label"));
                Assert.StartsWith("Updated to version 2.", DemoGame.TextOf(screen, "ResultGood"));
                Assert.Contains($"The downloaded file \"{Path.Combine(downloaded, BadgeBundle)}\" is not used: its SHA-256 does not match the signed version record.", _game.Lines);
                break;
            default:
                // The record is refused: the package's record and content, the download cleared at the relaunch.
                Assert.Equal(1, zxversion.resversion);
                Assert.Equal(PackageBadge, DemoGame.TextOf(screen, "Badge/updatebadge/Label"));
                Assert.StartsWith("Update refused: the downloaded version record of version 2 was not accepted", DemoGame.TextOf(screen, "ResultBad"));
                Assert.Empty(Directory.GetFileSystemEntries(downloaded));
                string reason = refusal == Refusal.NoKeyInTheSettings ? "no content signing key is configured" : "its signature does not verify with the content signing key";
                Assert.Single(_game.Lines, line => line.StartsWith("The downloaded version record", StringComparison.Ordinal) && line.Contains(reason));
                if (refusal == Refusal.NoKeyInTheSettings)
                    Assert.Single(_game.Lines, line => line.StartsWith("No content signing key is configured", StringComparison.Ordinal));
                break;
        }
        Assert.Equal("", DemoGame.TextOf(screen, refusal == Refusal.TamperedAsset ? "ResultBad" : "ResultGood"));
    }

    void Boot(Settings settings) => _game.Boot(_site.Package, settings);

    SceneObject OpenUpdateScreen(SceneObject? main = null)
    {
        main ??= _game.StepUntilFound("mainscreen");
        _game.RunLua($"require('updatedemo.update').server = '{_site.Url}'");
        _game.Tap(main, "Menu/Update");
        return _game.StepUntilFound("updatescreen");
    }

    // The screen relaunches into the new content by itself once the download is complete.
    SceneObject StepUntilRelaunched()
    {
        _game.StepUntil(() => zxlogic.logincount == 2 && _game.Engine.Find("mainscreen") is { IsAlive: true });
        return _game.Engine.Find("mainscreen")!;
    }
}
