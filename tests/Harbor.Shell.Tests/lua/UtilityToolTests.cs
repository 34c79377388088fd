using Harbor.Engine.Rendering;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.Lua;

public sealed class UtilityToolTests
{
    [Theory]
    [InlineData("plain ascii text", false)]
    [InlineData("abc中def", true)]
    [InlineData("，。！（）", false)]
    [InlineData("\u4E00", true)]
    [InlineData("\u9FBB", true)]
    [InlineData("\u4DFF\u9FBC", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Chinese_text_is_a_cjk_ideograph_from_4E00_to_9FBB(string? value, bool expected) =>
        Assert.Equal(expected, stringtool.haschinese(value));

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(3, 4, 5, 3, 4, 5, 0)]
    [InlineData(0.1f, 0.7f, 0.3f, 0.1f, 0.7f, 0.3f, 0)]
    [InlineData(1, 0, 0, -2, 0, 0, 180)]
    [InlineData(1, 1, 0, 5, 0, 0, 45)]
    [InlineData(0, 0, 1, 0, -1, -1, 135)]
    [InlineData(0, 0, 0, 1, 2, 3, 0)]
    public void The_angle_between_vectors_is_unsigned_degrees(float x1, float y1, float z1, float x2, float y2, float z2, float expected) =>
        Assert.Equal(expected, vectortool.calcangle(x1, y1, z1, x2, y2, z2), 4);

    [Theory]
    [InlineData(3, SkinWeights.FourBones)]
    [InlineData(2, SkinWeights.TwoBones)]
    [InlineData(1, SkinWeights.OneBone)]
    [InlineData(0, SkinWeights.Unlimited)]
    [InlineData(4, SkinWeights.Unlimited)]
    [InlineData(-1, SkinWeights.Unlimited)]
    public void Skin_weight_tags_select_bones_per_vertex(int tag, SkinWeights expected)
    {
        using var shell = new ShellContext();

        rendertool.setskinweights(tag);

        Assert.Equal(expected, shell.Engine.RenderSettings.SkinWeights);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(8, 8)]
    [InlineData(16, 8)]
    [InlineData(-4, 0)]
    public void Anti_aliasing_takes_the_accepted_sample_count_at_or_below_the_request(int requested, int expected)
    {
        using var shell = new ShellContext();

        rendertool.setanitialiasing(requested);

        Assert.Equal(expected, shell.Engine.RenderSettings.AntiAliasing);
    }

    [Fact]
    public void The_platform_facts_are_those_the_game_scripts_branch_on()
    {
        Assert.Equal("android", plattool.strplat);
        Assert.Equal((true, false, false), (plattool.isandroid, plattool.isios, plattool.iszeno));
        Assert.True(plattool.bassetbundle);
    }
}
