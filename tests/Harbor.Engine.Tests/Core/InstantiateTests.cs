/*
 * Sets out what Instantiate copies, remaps or shares. References to objects inside the copied tree
 * must lead to their counterparts in the copy, while references to objects outside it stay as they
 * are. Arrays, lists, structs and classes marked CopiedWithComponent are duplicated, other plain
 * objects are shared, and NotCopied fields start afresh. The private components hold one field for
 * each of these cases. The last two tests cover when Awake runs, for templates and for inactive
 * originals.
 */
using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Linker : Behaviour
    {
        public SceneObject? Target;
        public Linker? Peer;
        public List<Transform> Items = new();
        public int[] Numbers = [1, 2, 3];
        public string Label = "";
        /// <summary>
        /// Without NotCopied a copy would take over the original's count and then add its own,
        /// giving 2 where the tests expect 1.
        /// </summary>
        [NotCopied] public int Awakes;
        [NotCopied] public int RuntimeCounter;

        protected override void Awake() => Awakes++;
    }

    private struct Slot
    {
        public Transform? Target;
        public int Index;
    }

    /// <summary>
    /// The attribute makes a copied component get its own Settings, with the references in its
    /// slots remapped as well. Plain has the same kind of field but no attribute, and serves as the
    /// counterexample.
    /// </summary>
    [CopiedWithComponent]
    private sealed class Settings
    {
        public Slot[] Slots = [];
        public Slot Main;
    }

    private sealed class Plain
    {
        public Transform? Target;
    }

    private sealed class Holder : Behaviour
    {
        public Settings? Own;
        public Plain? Shared;
        public Slot Single;
    }

    [Fact]
    public void StructsAndOwnSettingsObjectsAreCopiedWithTheirReferencesRemappedOtherObjectsShared()
    {
        var f = new EngineFixture();
        var root = f.Create("root");
        var child = f.Create("child", root);
        var holder = root.AddComponent<Holder>();
        // Places references at three depths: in an array of structs within the settings object, in
        // a struct within it, and, two lines on, in a struct held directly by the component.
        holder.Own = new Settings { Slots = [new Slot { Target = child.Transform, Index = 4 }], Main = new Slot { Target = root.Transform } };
        holder.Shared = new Plain { Target = child.Transform };
        holder.Single = new Slot { Target = child.Transform, Index = 2 };

        var copy = f.Engine.Instantiate(root);
        var copied = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.Find("child")!;
        Assert.NotSame(holder.Own, copied.Own);
        Assert.Equal((copyChild, 4), (copied.Own!.Slots[0].Target, copied.Own.Slots[0].Index));
        Assert.Same(copy.Transform, copied.Own.Main.Target);
        // The remapping must write to the copied array only; the original slot still points at the
        // original child.
        Assert.Same(child.Transform, holder.Own.Slots[0].Target);
        Assert.Equal((copyChild, 2), (copied.Single.Target, copied.Single.Index));
        // Since the object is shared, its Target still leads to the original child even when
        // reached through the copy.
        Assert.Same(holder.Shared, copied.Shared);
    }

    [Fact]
    public void ReferencesInsideTheTreeAreRemappedAndOutsideOnesKept()
    {
        var f = new EngineFixture();
        var outside = f.Create("outside");
        var root = f.Create("root");
        var child = f.Create("child", root);
        var rootLink = root.AddComponent<Linker>();
        var childLink = child.AddComponent<Linker>();
        rootLink.Target = child;
        rootLink.Peer = childLink;
        // One list holds an inside and an outside reference, so remapping has to be decided per
        // element: the first changes, the second stays.
        rootLink.Items = [child.Transform, outside.Transform];
        rootLink.Label = "hello";
        rootLink.RuntimeCounter = 7;
        childLink.Target = outside;
        childLink.Peer = rootLink;

        var copy = f.Engine.Instantiate(root);
        var copyLink = copy.GetComponent<Linker>()!;
        var copyChild = copy.Transform.Find("child")!.SceneObject;
        var copyChildLink = copyChild.GetComponent<Linker>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Same(copyChild, copyLink.Target);
        Assert.Same(copyChildLink, copyLink.Peer);
        // Root and child link to each other, so the copy must close the same circle among its own
        // components.
        Assert.Same(copyLink, copyChildLink.Peer);
        Assert.Same(outside, copyChildLink.Target);
        Assert.Equal([copyChild.Transform, outside.Transform], copyLink.Items);
        Assert.NotSame(rootLink.Items, copyLink.Items);
        Assert.NotSame(rootLink.Numbers, copyLink.Numbers);
        Assert.Equal("hello", copyLink.Label);
        // The original holds 7; the copy shows the field's initial 0 because it is marked
        // NotCopied.
        Assert.Equal(0, copyLink.RuntimeCounter);
        Assert.Equal(1, copyLink.Awakes);
        Assert.Same(rootLink.Peer, childLink); // the original is untouched
    }

    [Fact]
    public void TemplatesGetNoCallbacksAndTheirCopiesKeepTheName()
    {
        var f = new EngineFixture();
        var template = SceneObject.CreateTemplate<Transform>(f.Engine, "button");
        var link = template.AddComponent<Linker>();
        template.Transform.LocalPosition = new Vector3(3, 4, 0);
        // Runs a frame so that a callback that was merely delayed would show up too.
        f.Step();
        Assert.Equal(0, link.Awakes);
        Assert.False(template.ActiveInHierarchy);
        Assert.DoesNotContain(template, f.Engine.Scenes.Active.Roots);

        var parent = f.Create("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        // The copy keeps its local position under the new parent, so its world position is (100,
        // 0, 0) + (3, 4, 0) = (103, 4, 0).
        var copy = f.Engine.Instantiate(template, parent.Transform);
        Assert.Equal("button", copy.Name);
        Assert.Equal(1, copy.GetComponent<Linker>()!.Awakes);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(103, 4, 0), copy.Transform.Position);
    }

    [Fact]
    public void InactiveOriginalGivesInactiveCopyWithoutAwake()
    {
        var f = new EngineFixture();
        var original = f.Create("off");
        original.AddComponent<Linker>();
        original.SetActive(false);
        var copy = f.Engine.Instantiate(original);
        Assert.False(copy.ActiveSelf);
        // The original was active when its Linker was added, but the copy is born inactive, so its
        // Awake waits until SetActive(true) below.
        Assert.Equal(0, copy.GetComponent<Linker>()!.Awakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Linker>()!.Awakes);
    }
}
