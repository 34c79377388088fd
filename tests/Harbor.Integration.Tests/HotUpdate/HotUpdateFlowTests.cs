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
    public void An_update_that_does_not_verify_whole_is_refused_whole_and_reported_on_screen(Refusal refusal)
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

        Assert.Null(GameCenter.mIns.m_LuaMgr.m_luaEnv!.GetGlobal("updatedemo_tampered_ran"));
        Assert.Equal(1, zxversion.resversion);
        Assert.Equal(PackageBadge, DemoGame.TextOf(screen, "Badge/updatebadge/Label"));
        Assert.StartsWith("Update refused: the downloaded update of version 2 did not verify", DemoGame.TextOf(screen, "ResultBad"));
        Assert.Equal("", DemoGame.TextOf(screen, "ResultGood"));
        AssertNoDownloadedContent();
        Assert.False(Directory.Exists(pathtool.loadabrespath + ".staged"));
        string staged = pathtool.loadabrespath + ".staged";
        string line = refusal switch
        {
            Refusal.TamperedCode => $"The downloaded update in \"{staged}\" is refused: the file \"{LuaBundle}\" does not match its SHA-256 in the record.",
            Refusal.TamperedAsset => $"The downloaded update in \"{staged}\" is refused: the file \"{BadgeBundle}\" does not match its SHA-256 in the record.",
            Refusal.RecordSignedWithAnotherKey => $"The downloaded update in \"{staged}\" is refused: its signature does not verify with the content signing key.",
            _ => "Downloaded content is not used: no content signing key is configured (setting \"content.signingPublicKey\").",
        };
        Assert.Single(_game.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.DoesNotContain(_game.Lines, l => l.Contains("is not used:", StringComparison.Ordinal) && !l.StartsWith("Downloaded content", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tampered_update_after_a_good_one_leaves_the_good_update_running()
    {
        Boot(DemoUpdateSite.DemoSettings());
        UpdateAndRelaunch("Update");
        Assert.Equal(2, zxversion.resversion);

        // The script is told there is something newer and fetches the tampered files.
        _game.RunLua("zxversion.resversion = 1");
        var main = UpdateAndRelaunch("Tampered", launch: 3);

        Assert.Equal(2, zxversion.resversion);
        var screen = OpenUpdateScreen(main);
        Assert.Equal(SignedBadge, DemoGame.TextOf(screen, "Badge/updatebadge/Label"));
        Assert.Contains("code of version 2", DemoGame.TextOf(screen, "Running"));
        Assert.Single(_game.Lines, l => l.Contains("is refused: the file", StringComparison.Ordinal));
        Assert.Null(GameCenter.mIns.m_LuaMgr.m_luaEnv!.GetGlobal("updatedemo_tampered_ran"));
    }

    [Fact]
    public void A_replayed_older_signed_update_is_refused()
    {
        string v2 = _site.KeepGoodSet();
        _site.ServeSet(_site.BuildSignedVersion("v3", 3));
        Boot(DemoUpdateSite.DemoSettings());
        UpdateAndRelaunch("Update");
        Assert.Equal(3, zxversion.resversion);

        _site.ServeSet(v2);
        _game.RunLua("zxversion.resversion = 1");
        UpdateAndRelaunch("Update", launch: 3);

        Assert.Equal(3, zxversion.resversion);
        Assert.Single(_game.Lines, l => l.Contains("is refused: its version 2 is older than version 3, the highest accepted so far (a replayed update).", StringComparison.Ordinal));
    }

    [Fact]
    public void An_update_whose_game_stops_before_it_has_run_for_a_while_is_rolled_back_at_the_next_launch()
    {
        Boot(DemoUpdateSite.DemoSettings());
        UpdateAndRelaunch("Update");
        Assert.Equal(2, zxversion.resversion);

        // The process dies: the next start finds the update's launch unfinished.
        Boot(DemoUpdateSite.DemoSettings());
        _game.StepUntilFound("mainscreen");

        Assert.Equal(1, zxversion.resversion);
        Assert.Single(_game.Lines, l => l == "The downloaded update of version 2 is rolled back to the content it replaced (the package content): " +
            "the game stopped before the update had run for 30 s.");
        AssertNoDownloadedContent();
    }

    [Fact]
    public void An_update_that_has_run_for_a_while_stays_after_a_crash_and_a_quit_in_order_does_not_count_as_one()
    {
        Boot(DemoUpdateSite.DemoSettings(trialSeconds: 60));
        UpdateAndRelaunch("Update");
        _game.Stop();
        Boot(DemoUpdateSite.DemoSettings(trialSeconds: 0.5));
        _game.StepUntilFound("mainscreen");
        Assert.Equal(2, zxversion.resversion);
        _game.StepUntil(() => _game.Lines.Any(l => l.StartsWith("The downloaded update of version 2 has run for 0.5 s", StringComparison.Ordinal)));

        Boot(DemoUpdateSite.DemoSettings(trialSeconds: 0.5));
        _game.StepUntilFound("mainscreen");

        Assert.Equal(2, zxversion.resversion);
        Assert.DoesNotContain(_game.Lines, l => l.Contains("rolled back", StringComparison.Ordinal));
    }

    [Fact]
    public void An_update_whose_Lua_start_fails_is_rolled_back_at_the_next_launch()
    {
        _site.ServeSet(_site.BuildSignedVersion("broken", 3, ("allzclua/zstart/startup.lua", "error('this start always fails')")));
        Boot(DemoUpdateSite.DemoSettings());
        var screen = OpenUpdateScreen();
        _game.Tap(screen, "Update");
        _game.StepUntil(() => zxlogic.logincount == 2 && _game.Lines.Any(l => l.Contains("this start always fails", StringComparison.Ordinal)));
        Assert.Equal(3, zxversion.resversion);

        Boot(DemoUpdateSite.DemoSettings());
        _game.StepUntilFound("mainscreen");

        Assert.Equal(1, zxversion.resversion);
        Assert.Single(_game.Lines, l => l == "The downloaded update of version 3 is rolled back to the content it replaced (the package content): its Lua start failed.");
    }

    [Fact]
    public void A_file_name_in_an_update_answer_cannot_leave_the_content_folder()
    {
        Boot(DemoUpdateSite.DemoSettings());
        datatool.setint("kept", 7);
        var screen = OpenUpdateScreen();
        _game.RunLua($"require('updatedemo.update').server = '{_site.Url}hostile/'");

        _game.Tap(screen, "Update");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status").StartsWith("Download failed", StringComparison.Ordinal));

        Assert.Equal("Download failed with status 1208 at prefs.db", DemoGame.TextOf(screen, "Status"));
        Assert.Contains(_game.Lines, l => l.StartsWith("Download refused:", StringComparison.Ordinal) && l.Contains("prefs.db", StringComparison.Ordinal));
        Assert.NotEqual(DemoUpdateSite.HostileFile, File.ReadAllBytes(Path.Combine(_game.DataPath, Harbor.Shell.ShellPrefs.FileName)));
        Assert.Equal(7, datatool.getint("kept", 0));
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
    SceneObject StepUntilRelaunched(int launch = 2)
    {
        _game.StepUntil(() => zxlogic.logincount == launch && _game.Engine.Find("mainscreen") is { IsAlive: true });
        return _game.Engine.Find("mainscreen")!;
    }

    static void AssertNoDownloadedContent() =>
        Assert.False(Directory.Exists(pathtool.loadabrespath) && Directory.EnumerateFileSystemEntries(pathtool.loadabrespath).Any());

    // Opens the update screen, taps the button and waits for the relaunch that follows the download.
    SceneObject UpdateAndRelaunch(string button, int launch = 2)
    {
        var screen = OpenUpdateScreen(launch == 2 ? null : _game.Engine.Find("mainscreen"));
        _game.Tap(screen, button);
        return StepUntilRelaunched(launch);
    }
}
