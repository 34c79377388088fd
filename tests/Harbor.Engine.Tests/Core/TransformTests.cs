/*
 * Checks the transform hierarchy: composing world values, changing parents, Euler angles, sibling
 * order, path lookup and looking at a point. The tests set local or world values on objects of a
 * new engine and read the other side back. Vectors are compared through Near, because rotations
 * leave small rounding errors. The expected numbers use degrees, with +Z as forward and +Y as up.
 */
using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes when the distance between the two points is strictly below the tolerance. For angles
    /// the unit is degrees, and 359.9 and 0 count as far apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesComposeThroughTheParentChain()
    {
        var f = new EngineFixture();
        var parent = f.Create("parent");
        var child = f.Create("child", parent);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1,0,0) becomes (2,0,0), the 90
        // degree turn about Z gives (0,2,0), and the parent's position makes it (10,2,0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(1, 0, 0), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(1, 0, 0))));

        child.Transform.Position = new Vector3(10, 4, 0);
        // The way back: subtracting the parent's position gives (0,4,0), undoing the turn gives
        // (4,0,0), and halving for the scale gives (2,0,0).
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var f = new EngineFixture();
        var a = f.Create("a");
        var b = f.Create("b");
        var child = f.Create("child", a);
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        b.Transform.LocalPosition = new Vector3(0, 3, 0);
        b.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(1, 1, 1);
        // Parent "a" only shifts by 5 along X, so the world position is (6,1,1) before the move.
        var world = child.Transform.Position;

        child.Transform.SetParent(b.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(world, child.Transform.Position);
            // A world scale of 1 under a parent scaled by 2 needs a local scale of 0.5.
            Near(Vector3.One * 0.5f, child.Transform.LocalScale);
        }
        else
        {
            // The local values stay, so the child moves in the world, to (2,5,-2) under "b".
            Near(new Vector3(1, 1, 1), child.Transform.LocalPosition);
        }
        Assert.Same(b.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, f.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void MovingToTheRootAndRejectingCycles()
    {
        var f = new EngineFixture();
        var a = f.Create("a");
        var child = f.Create("child", a);
        // The refused call must leave the child under "a", since the next lines move it to the
        // root from there.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(child.Transform));
        child.Transform.SetParent(null);
        Assert.Contains(child, f.Engine.Scenes.Active.Roots);
        Assert.Equal(0, a.Transform.ChildCount);
    }

    /// <summary>
    /// Near compares the plain numbers, so 350 has to come back as 350 and not as the equal turn of
    /// -10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(350, 10, 0)]
    [InlineData(0, 0, 270)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        Near(angles, EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(angles)), 1e-2f);
    }

    [Fact]
    public void EulerOrderAppliesZThenXThenY()
    {
        // Z 90 turns +X to +Y; X 90 then turns +Y to +Z; Y 90 then turns +Z to +X.
        var q = EulerAngles.ToQuaternion(new Vector3(90, 90, 90));
        // The opposite order would end at -Z: X leaves +X alone, Y turns it to -Z, and Z changes
        // nothing.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void SiblingIndexAndPathLookup()
    {
        var f = new EngineFixture();
        var root = f.Create("root");
        var a = f.Create("a", root);
        var b = f.Create("b", root);
        var c = f.Create("c", root);
        var deep = f.Create("deep", b);
        f.Create("b", root); // a second "b": lookup takes the first

        // Empty path segments are skipped, so "b//deep" equals "b/deep", and an empty path gives
        // the transform itself.
        Assert.Same(deep.Transform, root.Transform.Find("b/deep"));
        Assert.Same(deep.Transform, root.Transform.Find("b//deep"));
        Assert.Null(root.Transform.Find("a/deep"));
        Assert.Same(root.Transform, root.Transform.Find(""));
        Assert.Equal("root/b/deep", deep.Transform.GetPath());

        c.Transform.SetAsFirstSibling();
        Assert.Equal(0, c.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());
        // An index past the end is clamped to the last place. The order goes from c, a, b, second
        // b to c, a, second b, b.
        b.Transform.SetSiblingIndex(99);
        Assert.Equal(root.Transform.ChildCount - 1, b.Transform.GetSiblingIndex());
        // Lookup follows only the first match at each level and does not go back to try a later
        // sibling with the same name.
        Assert.Null(root.Transform.Find("b/deep")); // the other "b" is first now
    }

    [Fact]
    public void LookRotationPointsForwardAtTheTarget()
    {
        var f = new EngineFixture();
        var obj = f.Create("eye");
        obj.Transform.Position = new Vector3(1, 1, 1);
        obj.Transform.LookAt(new Vector3(1, 1, 5), Vector3.UnitY);
        Near(Vector3.UnitZ, obj.Transform.Forward);
        // The target lies 3 units along +X from the eye at (1,1,1), so forward turns to +X while
        // up stays +Y.
        obj.Transform.LookAt(new Vector3(4, 1, 1), Vector3.UnitY);
        Near(Vector3.UnitX, obj.Transform.Forward);
        Near(Vector3.UnitY, obj.Transform.Up);
    }
}
