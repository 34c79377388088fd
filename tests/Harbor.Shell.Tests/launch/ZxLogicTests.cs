using Harbor.Engine.Hosting;

namespace Harbor.Shell.Tests.Launch;

public sealed class ZxLogicTests : IDisposable
{
    readonly ShellContext _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void The_pause_ratio_overrides_the_time_ratio_until_it_is_negative_again()
    {
        var seen = new List<(int Speed, float TimeScale)>();
        void Set(Action change)
        {
            change();
            _shell.Host.Step();
            seen.Add((zxlogic.gameratio, _shell.Engine.Time.TimeScale));
        }

        Set(() => zxlogic.timeratio = 200);
        Set(() => zxlogic.pauseratio = 0);
        Set(() => zxlogic.timeratio = 50);
        Set(() => zxlogic.pauseratio = -1);

        Assert.Equal([(200, 2f), (0, 0f), (0, 0f), (50, 0.5f)], seen);
        Assert.Equal((50, -1), (zxlogic.timeratio, zxlogic.pauseratio));
    }

    [Fact]
    public void A_resolution_is_asked_for_only_when_the_size_changes()
    {
        var screen = _shell.Host.Screen;
        zxlogic.setresolution(800, 600, false);
        Assert.Equal((800, 600, false), screen.RequestedResolution);
        // Someone else asks meanwhile; the same size again, even with another full-screen flag, is no request.
        screen.SetResolution(1, 1, false);

        zxlogic.setresolution(800, 600, true);
        Assert.Equal((1, 1, false), screen.RequestedResolution);

        zxlogic.setresolution(1024, 600, true);
        Assert.Equal((1024, 600, true), screen.RequestedResolution);
        Assert.Equal((1024, 600), (zxlogic.tlastw, zxlogic.tlasth));
    }

    [Fact]
    public void A_memory_release_is_armed_once_and_not_extended_while_pending()
    {
        var lua = GameCenter.mIns.m_LuaMgr;

        zxlogic.releasememory();
        Assert.Equal(10000, lua.releaseTime);

        lua.releaseTime = 4000; // six seconds later
        zxlogic.releasememory();
        Assert.Equal(4000, lua.releaseTime);

        lua.releaseTime = 0; // the release ran
        zxlogic.releasememory();
        Assert.Equal(10000, lua.releaseTime);
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, 40)]
    [InlineData(SystemLanguage.Unknown, 10)]
    [InlineData(SystemLanguage.ChineseSimplified, 40)]
    [InlineData(SystemLanguage.ChineseTraditional, 41)]
    [InlineData(SystemLanguage.English, 10)]
    [InlineData(SystemLanguage.German, 15)]
    [InlineData(SystemLanguage.Afrikaans, 0)]
    public void The_system_language_reads_generic_chinese_as_simplified_and_unknown_as_english(SystemLanguage device, int expected)
    {
        _shell.Host.SystemLanguage = device;

        Assert.Equal(expected, zxlogic.getsystemlanguage());
    }

    [Fact]
    public void A_new_shell_start_forgets_the_values_of_the_last()
    {
        zxlogic.timeratio = 50;
        zxlogic.pauseratio = 0;
        zxlogic.switchzoneid = 7;
        zxlogic.hookaccount = "guest";
        zxlogic.setresolution(800, 600, false);

        using var next = new ShellContext();

        Assert.Equal((100, -1, 100), (zxlogic.timeratio, zxlogic.pauseratio, zxlogic.gameratio));
        Assert.Equal((0, null, 0, 0), (zxlogic.switchzoneid, zxlogic.hookaccount, zxlogic.tlastw, zxlogic.tlasth));
    }
}
