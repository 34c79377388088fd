namespace Harbor.Engine.Tests.Tweening;

using Harbor.Engine.Tweening;

public class EaseCurvesTests
{
    private static readonly string[] NamesByCode =
    {
        "Unset", "Linear", "InSine", "OutSine", "InOutSine", "InQuad", "OutQuad", "InOutQuad",
        "InCubic", "OutCubic", "InOutCubic", "InQuart", "OutQuart", "InOutQuart", "InQuint", "OutQuint",
        "InOutQuint", "InExpo", "OutExpo", "InOutExpo", "InCirc", "OutCirc", "InOutCirc", "InElastic",
        "OutElastic", "InOutElastic", "InBack", "OutBack", "InOutBack", "InBounce", "OutBounce", "InOutBounce",
        "Flash", "InFlash", "OutFlash", "InOutFlash", "INTERNAL_Zero", "INTERNAL_Custom",
    };

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Fact]
    public void Codes_MatchTheLibraryNumbering()
    {
        Assert.Equal(NamesByCode.Length, Enum.GetValues<Ease>().Length);
        for (int code = 0; code < NamesByCode.Length; code++) Assert.Equal(NamesByCode[code], ((Ease)code).ToString());
        Assert.Equal(new[] { 0, 1, 2 }, new[] { (int)LoopType.Restart, (int)LoopType.Yoyo, (int)LoopType.Incremental });
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f));   // clamped
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1.5f));
    }

    // Expected values computed independently from Penner's formulas (easings.net), back 1.70158, elastic period 0.3/0.45.
    [Theory]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]          // value-tween default: OutQuad
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.INTERNAL_Zero, 0.3f, 0.3f)]
    [InlineData(Ease.INTERNAL_Custom, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.25f, 0.3826834f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.25f, 0.0055243f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.25f, 0.6614378f)]
    [InlineData(Ease.InOutCirc, 0.75f, 0.9330127f)]
    [InlineData(Ease.InElastic, 0.75f, 0.0883883f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.4726562f)]
    [InlineData(Ease.OutBounce, 0.75f, 0.9726562f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    // flash: triangle wave of 5 half-steps 0→1→0→1→0→1; In/Out/InOut run it on quadratic time
    [InlineData(Ease.Flash, 0.2f, 1f)]
    [InlineData(Ease.Flash, 0.4f, 0f)]
    [InlineData(Ease.Flash, 0.5f, 0.5f)]
    [InlineData(Ease.InFlash, 0.5f, 0.75f)]       // t² = 0.25 → second (falling) half-step at 0.25
    [InlineData(Ease.OutFlash, 0.5f, 0.25f)]      // 1−(1−t)² = 0.75 → fourth (falling) half-step at 0.75
    [InlineData(Ease.InOutFlash, 0.25f, 0.625f)]  // 2t² = 0.125 → first (rising) half-step at 0.625
    public void Ease_MatchesFormula(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);
    }
}
