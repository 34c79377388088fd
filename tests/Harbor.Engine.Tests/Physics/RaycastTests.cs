using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Physics;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Physics;

public class RaycastTests
{
    private readonly EngineFixture _f = new();

    private PhysicsWorld World => PhysicsWorld.For(_f.Engine);

    private BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0, SceneObject? parent = null)
    {
        var obj = _f.Create(name, parent);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    private static Ray Down(float x, float z) => new(new Vector3(x, 10f, z), -Vector3.UnitY);

    [Fact]
    public void HitsTheNearestBoxWithPointNormalAndDistance()
    {
        Box("low", new Vector3(0f, 0f, 0f));
        var high = Box("high", new Vector3(0f, 3f, 0f));
        Assert.True(World.Raycast(Down(0.2f, 0f), float.PositiveInfinity, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(high, hit.Collider);
        Assert.Equal(new Vector3(0.2f, 3.5f, 0f), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(6.5f, hit.Distance, 5);
    }

    [Fact]
    public void RotatedAndNestedScaledBoxesAreHitWhereTheyReallyAre()
    {
        // A unit box turned 45° about Y reaches √½ along X; an axis-aligned box would stop at 0.5.
        var turned = Box("turned", Vector3.Zero);
        turned.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        Assert.True(World.Raycast(Down(0.6f, 0f), 100f, -1, out var hit));
        Assert.Same(turned, hit.Collider);
        Assert.False(World.Raycast(Down(0.6f, 0.6f), 100f, -1, out _));

        // Under a parent scaled 4× and moved to x = 20, with its own centre offset by 0.5 (2 world units).
        var parent = _f.Create("parent");
        parent.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(4f);
        var nested = Box("nested", Vector3.Zero, parent: parent);
        nested.Center = new Vector3(0.5f, 0f, 0f);
        Assert.True(World.Raycast(Down(23.9f, 0f), 100f, -1, out hit));
        Assert.Same(nested, hit.Collider);
        Assert.Equal(2f, hit.Point.Y, 4);
        Assert.False(World.Raycast(Down(17.9f, 0f), 100f, -1, out _));
    }

    [Fact]
    public void TheLayerMaskDistanceAndDisabledCollidersLimitWhatIsHit()
    {
        var near = Box("near", new Vector3(0f, 3f, 0f), layer: 8);
        var far = Box("far", new Vector3(0f, 0f, 0f), layer: 9);
        Assert.True(World.Raycast(Down(0f, 0f), 100f, 1 << 9, out var hit));
        Assert.Same(far, hit.Collider);
        Assert.False(World.Raycast(Down(0f, 0f), 100f, 1 << 3, out _));
        Assert.False(World.Raycast(Down(0f, 0f), 6f, 1 << 9, out _));

        far.Enabled = false;
        near.SceneObject.SetActive(false);
        Assert.False(World.Raycast(Down(0f, 0f), 100f, -1, out _));
    }

    [Fact]
    public void ABoxMovedAfterAQueryIsFoundWhereItIsNow()
    {
        var box = Box("box", Vector3.Zero);
        Assert.True(World.Raycast(Down(0f, 0f), 100f, -1, out _));
        box.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        Assert.False(World.Raycast(Down(0f, 0f), 100f, -1, out _));
        Assert.True(World.Raycast(Down(5f, 0f), 100f, -1, out _));
        box.Size = new Vector3(20f, 1f, 1f);
        Assert.True(World.Raycast(Down(0f, 0f), 100f, -1, out _));
    }

    public static TheoryData<Ray, float> UnusableRays => new()
    {
        { new Ray(new Vector3(float.NaN, 10f, 0f), -Vector3.UnitY), 100f },
        { new Ray(new Vector3(0f, 10f, 0f), Vector3.Zero), 100f },
        { new Ray(new Vector3(0f, 10f, 0f), new Vector3(0f, float.NegativeInfinity, 0f)), 100f },
        { new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), float.NaN },
        // Starting inside the box.
        { new Ray(new Vector3(0f, 0f, 0f), -Vector3.UnitY), 100f },
    };

    [Theory]
    [MemberData(nameof(UnusableRays))]
    public void RaysThatCannotHitGiveNoHit(Ray ray, float distance)
    {
        Box("box", Vector3.Zero);
        Assert.False(World.Raycast(ray, distance, -1, out var hit));
        Assert.Equal(default, hit);
    }

    [Fact]
    public void ABoxAtNaNIsNeverHitAndHidesNoOther()
    {
        var boxes = Enumerable.Range(0, 12).Select(i => Box($"b{i}", new Vector3(i * 3f, 0f, 0f))).ToList();
        boxes[5].Transform.LocalPosition = new Vector3(float.NaN, 0f, 0f);
        boxes[6].Transform.LocalScale = new Vector3(float.PositiveInfinity);
        for (var i = 0; i < 12; i++)
        {
            var hitAny = World.Raycast(Down(i * 3f, 0f), 100f, -1, out var hit);
            Assert.Equal(i is not (5 or 6), hitAny);
            if (hitAny) Assert.Same(boxes[i], hit.Collider);
        }
    }

    [Fact]
    public void TheIndexFindsWhatTestingEveryBoxFinds()
    {
        var random = new Random(7);
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 300; i++)
        {
            var box = Box($"b{i}", new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 40f - 20f, random.NextSingle() * 40f - 20f),
                new Vector3(0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f), layer: i % 4);
            box.Transform.LocalEulerAngles = new Vector3(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
            boxes.Add(box);
        }
        for (var r = 0; r < 500; r++)
        {
            var origin = new Vector3(random.NextSingle() * 60f - 30f, random.NextSingle() * 60f - 30f, -40f);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1f));
            var ray = new Ray(origin, direction);
            var mask = r % 3 == 0 ? -1 : 0b0101;
            BoxCollider? expected = null;
            var best = 200f;
            foreach (var box in boxes)
            {
                if ((mask & (1 << box.SceneObject.Layer)) != 0 && box.Raycast(ray, best, out var h))
                {
                    best = h.Distance;
                    expected = box;
                }
            }
            World.Raycast(ray, 200f, mask, out var hit);
            Assert.Same(expected, hit.Collider);
        }
    }
}
