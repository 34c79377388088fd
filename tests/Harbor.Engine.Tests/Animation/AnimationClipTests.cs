using System.Numerics;
using System.Text;
using Harbor.Engine.Animation;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.Animation;

public class AnimationClipTests
{
    private readonly EngineFixture _f = new();

    private static AnimationClip Clip(string json, string name = "clip")
    {
        var record = AnimationClipRecord.Decode(Encoding.UTF8.GetBytes(json), out var problem);
        Assert.True(record is not null, problem);
        return record!.ToClip(name);
    }

    [Fact]
    public void LinearKeysInterpolateStraightAndHoldOutsideTheirRange()
    {
        var curve = AnimationCurve.Linear((0f, 0f), (1f, 10f), (2f, 0f));
        Assert.Equal([0f, 0f, 2.5f, 10f, 5f, 0f, 0f], new[] { -1f, 0f, 0.25f, 1f, 1.5f, 2f, 3f }.Select(curve.Evaluate));
    }

    [Fact]
    public void TangentsShapeTheCurveBetweenKeys()
    {
        // Flat tangents ease in and out: the middle is the mean, a quarter in is below the straight line.
        var curve = new AnimationCurve([new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f)]);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5);
    }

    [Fact]
    public void SamplesEveryKindOfPropertyOnTheObjectAndItsDescendants()
    {
        var root = SceneObject.Create<UIRect>(_f.Engine, "root");
        var arm = SceneObject.Create<UIRect>(_f.Engine, "arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        var image = arm.AddComponent<RawImage>();
        var group = root.AddComponent<CanvasGroup>();
        var clip = Clip("""
            {"curves": [
              {"property": "anchoredPosition.x", "keys": [[0, 0], [2, 100]]},
              {"property": "sizeDelta.y", "keys": [[0, 10], [2, 30]]},
              {"property": "alpha", "keys": [[0, 1], [2, 0]]},
              {"path": "arm", "property": "localEulerAngles.z", "keys": [[0, 0], [2, 90]]},
              {"path": "arm", "property": "localScale.y", "keys": [[0, 1], [2, 3]]},
              {"path": "arm", "property": "color.g", "keys": [[0, 1], [2, 0]]},
              {"path": "missing", "property": "localPosition.x", "keys": [[0, 5]]}
            ]}
            """);

        clip.SampleAnimation(root, 1.0);

        var rect = (UIRect)root.Transform;
        Assert.Equal(50f, rect.AnchoredPosition.X, 4);
        Assert.Equal(20f, rect.SizeDelta.Y, 4);
        Assert.Equal(0.5f, group.Alpha, 4);
        // The unanimated x angle is kept while z is driven.
        var angles = arm.Transform.LocalEulerAngles;
        Assert.Equal((10f, 0f, 45f), (MathF.Round(angles.X, 3), MathF.Round(angles.Y, 3), MathF.Round(angles.Z, 3)));
        Assert.Equal(2f, arm.Transform.LocalScale.Y, 4);
        Assert.Equal(0.5f, image.Color.G, 4);
        Assert.Equal(2f, clip.Length);
    }

    [Fact]
    public void MaterialFloatsGoToTheRenderersOwnMaterial()
    {
        var obj = _f.Create("mesh");
        var renderer = obj.AddComponent<Harbor.Engine.Rendering.MeshRenderer>();
        var shared = new Harbor.Engine.Rendering.Material("shared", "UI/Default");
        renderer.SharedMaterial = shared;
        Clip("""{"curves": [{"property": "material._Glow", "keys": [[0, 0], [1, 4]]}, {"property": "material._Tint.r", "keys": [[0, 0], [1, 0.5]]}]}""")
            .SampleAnimation(obj, 0.5);
        Assert.Equal(2f, renderer.Material!.GetFloat("_Glow"), 4);
        Assert.Equal(0.25f, renderer.Material.GetColor("_Tint").R, 4);
        Assert.Equal(0f, shared.GetFloat("_Glow"));
    }

    [Theory]
    [InlineData(true, 2.5, 0.5f)]
    [InlineData(true, 4.0, 0f)]
    [InlineData(false, 2.5, 2f)]
    [InlineData(false, -1.0, 0f)]
    public void LoopingClipsWrapTheirTimeAndOthersHoldTheEnds(bool loop, double played, float expected)
    {
        var clip = Clip($$"""{"loop": {{(loop ? "true" : "false")}}, "length": 2, "curves": [{"property": "localPosition.x", "keys": [[0, 0], [2, 2]]}]}""");
        Assert.Equal(expected, clip.WrapTime(played), 5);
    }

    public static TheoryData<string, string> BrokenClips => new()
    {
        { """{"curves": [{"property": "position.x", "keys": [[0, 1]]}]}""", "unknown property \"position.x\"" },
        { """{"curves": [{"property": "localScale.w", "keys": [[0, 1]]}]}""", "localScale.x, localScale.y, localScale.z" },
        { """{"curves": [{"property": "alpha", "keys": [[0, 1], [0, 2]]}]}""", "key 2 at 0 s does not come after key 1" },
        { """{"curves": [{"property": "alpha", "keys": [[0, 1, 0, 0], [1, 2]]}]}""", "the same form for every key" },
        { """{"curves": [{"property": "alpha", "keys": []}]}""", "has no keys" },
        { """{"length": -1, "curves": []}""", "\"length\"" },
        { """{"curves": [{"property": "alpha", "keys": [[0, 1]]}, {"property": "alpha", "keys": [[0, 2]]}]}""", "two curves" },
        { """{"curves": [{"property": "material.", "keys": [[0, 1]]}]}""", "material property name" },
        { """{"curve": []}""", "invalid record" },
        { "not json", "invalid record" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void ABrokenClipIsRefusedWithTheReason(string json, string reason)
    {
        Assert.Null(AnimationClipRecord.Decode(Encoding.UTF8.GetBytes(json), out var problem));
        Assert.Contains(reason, problem);
    }
}
