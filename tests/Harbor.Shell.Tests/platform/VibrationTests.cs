using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

public sealed class VibrationTests : IDisposable
{
    readonly PlatformShell _shell = new();
    readonly VibratorRecorder _vibrator = new();

    public VibrationTests() => PlatformServices.For(_shell.Engine).Vibrator = _vibrator;

    public void Dispose() => _shell.Dispose();

    void OnApiLevel(int level) => PlatformServices.For(_shell.Engine).OperatingSystemDescription = $"Android OS / API-{level} (build)";

    public static TheoryData<int, int, string> Kinds => new()
    {
        { 0, 26, "effect 20@40 repeat -1" },
        { 4, 26, "effect 20@40 repeat -1" },
        { 5, 26, "effect 40@120 repeat -1" },
        { 6, 26, "effect 80@255 repeat -1" },
        { 1, 26, "effect 0@0,20@40,20@0,80@255 repeat -1" },
        { 2, 26, "effect 0@0,80@255,20@0,40@120 repeat -1" },
        { 3, 26, "effect 0@0,40@120,20@0,40@120,20@0,80@255,20@0,20@40 repeat -1" },
        { 0, 25, "pulse 20" },
        { 4, 25, "pulse 20" },
        { 5, 25, "pulse 40" },
        { 6, 25, "pulse 80" },
        { 1, 25, "timings 0,20,20,80 repeat -1" },
        { 2, 25, "timings 0,80,20,40 repeat -1" },
        { 3, 25, "timings 0,40,20,40,20,80,20,20 repeat -1" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_plays_its_pulse_or_waveform_with_strengths_from_api_level_26(int kind, int level, string expected)
    {
        OnApiLevel(level);

        vibratetool.dovibrate(kind);

        Assert.Equal([expected], _vibrator.Calls);
    }

    [Theory]
    [InlineData(26, "vibratetool.AndroidVibrate(30)", "pulse 30")]
    [InlineData(26, "vibratetool.AndroidVibrate(30, 90)", "effect 30@90 repeat -1")]
    [InlineData(25, "vibratetool.AndroidVibrate(30, 90)", "pulse 30")]
    [InlineData(26, "vibratetool.AndroidVibrate({ 0, 10, 5, 20 }, { 0, 60, 0, 200 }, 1)", "effect 0@0,10@60,5@0,20@200 repeat 1")]
    [InlineData(25, "vibratetool.AndroidVibrate({ 0, 10, 5, 20 }, { 0, 60, 0, 200 }, -1)", "timings 0,10,5,20 repeat -1")]
    public void Lua_calls_every_form_of_AndroidVibrate(int level, string call, string expected)
    {
        OnApiLevel(level);

        _shell.RunLua(call);

        Assert.Equal([expected], _vibrator.Calls);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void Kinds_outside_the_table_do_nothing(int kind)
    {
        vibratetool.dovibrate(kind);

        Assert.Empty(_vibrator.Calls);
    }

    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1.190910.002)", 29)]
    [InlineData("Android OS 7.1.2 / API-25 (N2G47H)", 25)]
    [InlineData("API- 9 (old)", 9)]
    [InlineData("API-34", 34)]
    [InlineData("API-100", 100)]
    [InlineData("x-1", 1)]
    public void The_api_level_is_the_three_characters_after_the_first_dash(string description, int level)
    {
        PlatformServices.For(_shell.Engine).OperatingSystemDescription = description;

        Assert.Equal(level, vibratetool.getsdkversion());
    }

    [Theory]
    [InlineData("Linux 6.8.0-45-generic")]
    [InlineData("Microsoft Windows 10.0.22631")]
    [InlineData("API-x29")]
    [InlineData("trailing-")]
    [InlineData("")]
    public void A_description_without_a_level_counts_as_0_so_vibrations_play_at_fixed_strength(string description)
    {
        PlatformServices.For(_shell.Engine).OperatingSystemDescription = description;

        Assert.Equal(0, vibratetool.getsdkversion());
        vibratetool.dovibrate((int)HapticTypes.HeavyImpact);

        Assert.Equal(["pulse 80"], _vibrator.Calls);
        Assert.Single(_shell.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("names no API level"));
    }

    [Fact]
    public void The_level_is_read_once_per_launch()
    {
        OnApiLevel(29);
        Assert.Equal(29, vibratetool.getsdkversion());

        OnApiLevel(21);
        Assert.Equal(29, vibratetool.getsdkversion());
    }

    [Fact]
    public void The_table_values_and_the_other_platforms_calls()
    {
        Assert.Equal((20L, 40L, 80L), (vibratetool.LightDuration, vibratetool.MediumDuration, vibratetool.HeavyDuration));
        Assert.Equal((40, 120, 255), (vibratetool.LightAmplitude, vibratetool.MediumAmplitude, vibratetool.HeavyAmplitude));
        Assert.False(vibratetool.HapticsSupported());

        vibratetool.iOSInitializeHaptics();
        vibratetool.SuccessHaptic();
        vibratetool.DoIos(HapticTypes.Failure);

        Assert.Equal(["default"], _vibrator.Calls);
    }

    [Fact]
    public void Without_a_vibrator_nothing_plays_and_nothing_breaks()
    {
        PlatformServices.For(_shell.Engine).Vibrator = null;

        for (int kind = 0; kind <= 6; kind++) vibratetool.dovibrate(kind);
        vibratetool.AndroidVibrate(10);
        vibratetool.DoIos(HapticTypes.Selection);
    }

    [Fact]
    public void Lua_plays_kinds_reads_the_table_and_survives_odd_arguments()
    {
        OnApiLevel(26);

        _shell.RunLua("""
            vibratetool.dovibrate(4)
            vibratetool.dovibrate(4.9)
            vibratetool.AndroidVibrate(15)
            level = vibratetool.getsdkversion()
            heavy = vibratetool.HeavyDuration
            local odd = { true, "x", {}, print, 1e300, -1e300, 0/0, math.mininteger }
            for _, name in ipairs({ "dovibrate", "AndroidVibrate", "DoAndroid", "DoIos", "getsdkversion", "HapticsSupported" }) do
                pcall(vibratetool[name], nil)
                for i = 1, #odd do pcall(vibratetool[name], odd[i]) end
                pcall(vibratetool[name])
            end
            """);

        Assert.Equal(["effect 20@40 repeat -1", "effect 20@40 repeat -1", "pulse 15"], _vibrator.Calls.Take(3));
        Assert.Equal(26L, _shell.Lua.GetGlobal("level"));
        Assert.Equal(80L, _shell.Lua.GetGlobal("heavy"));
    }
}
