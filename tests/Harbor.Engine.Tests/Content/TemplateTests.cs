/*
 * Checks how JSON template text turns into a tree of objects and components. The constructor loads
 * a small materials bundle first, because the panel template and one fault case refer to its grey
 * material. LoadPanelBundle packs the panel text next to the demo assets and loads it through the
 * same loader; the other tests hand text straight to TemplateReader.Load with a resolver.
 * Successful loads are checked field by field and then through copies made by Instantiate. Failing
 * loads must return null, log one line and leave no living component behind.
 */
using System.Numerics;
using System.Text;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Content;

public class TemplateTests : IDisposable
{
    /// <summary>
    /// The text mixes the accepted spellings on purpose: a short and a full type name,
    /// "localPosition" beside "LocalScale", vectors as arrays or as keyed objects, enums by name or
    /// by number, and a leading comment line. Object 1 refers forward to object 2, which appears
    /// later in the text, so references can only be settled once both objects exist. The values are
    /// repeated in the assertions below and must be changed together with them.
    /// </summary>
    private const string PanelMold = """
        // A panel whose views point at each other, at a sprite of its own bundle and at a material of another.
        {"mold": 1, "root": {
          "name": "Panel", "id": 1, "layer": 5, "tag": "Menu",
          "transform": {"type": "MoldTestRect", "fields": {"sizeDelta": [200, 80], "localPosition": [1, 2, 3], "LocalScale": {"x": 2, "y": 2, "z": 1}}},
          "components": [{"type": "MoldTestView", "fields": {
            "sprite": {"asset": "Assets/demo/ui/icon.sprite"},
            "material": {"bundle": "uimaterials", "asset": "Assets/ui/grey.mat"},
            "count": 7, "big": 9000000000, "scale": 0.5, "precise": 0.125, "flag": true, "label": "hi",
            "mode": "Sliced", "sides": "Left, Right", "size": [3, 4], "offset": {"x": 1, "z": 5},
            "turn": [0, 0, 0, 1], "tint": "#FF000080", "byteTint": "#00FF0080", "byteShade": [0, 0, 1, 0.5], "area": [1, 2, 3, 4],
            "block": {"pressed": 0.25},
            "numbers": [1, 2, 3], "names": ["a", "b"], "_hidden": 42,
            "target": {"ref": 2}, "targetTransform": {"ref": 2}, "peer": {"ref": 2, "component": "MoldTestView"},
            "peers": [{"ref": 1}, {"ref": 2}]}}],
          "children": [{
            "name": "Label", "id": 2, "active": false,
            "components": [{"type": "Harbor.Engine.Tests.Content.MoldTestView", "enabled": false, "fields": {"mode": 1, "peer": {"ref": 1}}}]}]}}
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the engine and loader are not
    /// carried from one case to the next.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly AssetBundleLoader _loader;

    /// <summary>
    /// Loads the bundle named "uimaterials" before a test asks for the panel. The panel finds its
    /// material by that bundle name, and a reference to a bundle that is not loaded fails the whole
    /// template.
    /// </summary>
    public TemplateTests()
    {
        _loader = new AssetBundleLoader(_f.Engine);
        var materials = new BundleWriter("uimaterials");
        materials.Add("Assets/ui/grey.mat", AssetType.Material, new MaterialRecord("UI/Grey").Encode());
        _loader.LoadFromMemory(materials.ToArray());
    }

    /// <summary>
    /// xUnit calls this after the test even when an assertion threw, so the loaded bundles are
    /// released either way.
    /// </summary>
    public void Dispose() => _loader.UnloadAll(true);

    /// <summary>
    /// Adds the panel to the demo bundle rather than to an empty one, because its sprite reference
    /// names no bundle and is therefore looked up among the assets packed with it. Tests ask for
    /// the result by the short name "full".
    /// </summary>
    private AssetBundle LoadPanelBundle()
    {
        var writer = DemoBundles.Everything("panels.dat");
        writer.Add("Assets/demo/ui/full.mold", AssetType.Template, Encoding.UTF8.GetBytes(PanelMold));
        return _loader.LoadFromMemory(writer.ToArray())!;
    }

    /// <summary>
    /// Walks through the values of PanelMold one by one, so a converter that breaks shows up as a
    /// single failed line.
    /// </summary>
    [Fact]
    public void EveryKindOfFieldAndReferenceIsSet()
    {
        var bundle = LoadPanelBundle();
        var panel = bundle.LoadAsset<SceneObject>("full")!;
        var label = panel.Transform.Find("Label")!.SceneObject;
        var view = panel.GetComponent<MoldTestView>()!;
        var labelView = label.GetComponent<MoldTestView>()!;

        Assert.True(panel.IsTemplate);
        Assert.Equal(("Panel", 5, "Menu"), (panel.Name, panel.Layer, panel.Tag));
        // The transform's "type" key replaces the plain Transform with the subclass, which takes
        // its own field and the inherited position and scale from the same "fields" object.
        var rect = Assert.IsType<MoldTestRect>(panel.Transform);
        Assert.Equal(new Vector2(200, 80), rect.sizeDelta);
        Assert.Equal(new Vector3(1, 2, 3), rect.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), rect.LocalScale);
        Assert.False(label.ActiveSelf);
        Assert.False(labelView.Enabled);
        // The label gives its mode as the number 1, which is Simple because Off is 0.
        Assert.Equal(MoldTestMode.Simple, labelView.mode);

        // Assert.Same shows that the template holds the very object the bundle returns for "icon",
        // not a second decoded copy. The next line asks the same of the material in the other
        // bundle.
        Assert.Same(bundle.LoadAsset("icon"), view.sprite);
        Assert.Same(_loader.FindLoaded("uimaterials")!.LoadAsset("grey"), view.Material);
        Assert.Equal((7, 9000000000L, 0.5f, 0.125, true, "hi"), (view.count, view.big, view.scale, view.precise, view.flag, view.label));
        Assert.Equal(MoldTestMode.Sliced, view.mode);
        Assert.Equal(MoldTestFlags.Left | MoldTestFlags.Right, view.sides);
        Assert.Equal(new Vector2(3, 4), view.size);
        // The template leaves out y, so it keeps the 0 the field started with.
        Assert.Equal(new Vector3(1, 0, 5), view.offset);
        Assert.Equal(Quaternion.Identity, view.turn);
        // In "#FF000080" the last pair is alpha: hexadecimal 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), view.tint);
        Assert.Equal(new Harbor.Engine.UI.Color32(0, 255, 0, 128), view.byteTint);
        // Arrays give colour channels as fractions even for a byte colour: 0.5 of 255 is 127.5,
        // which is expected to round to 128.
        Assert.Equal(new Harbor.Engine.UI.Color32(0, 0, 255, 128), view.byteShade);
        Assert.Equal(new RectF(1, 2, 3, 4), view.area);
        Assert.Equal((1f, 0.25f, Color.White), (view.block.Normal, view.block.Pressed, view.block.Tint)); // members not given keep their value
        Assert.Equal([1, 2, 3], view.numbers);
        Assert.Equal(["a", "b"], view.names);
        // The field is private and starts at -1, so 42 shows that the reader reached it by its own
        // name, underscore included.
        Assert.Equal(42, view.Hidden);
        // One id serves three field types: {"ref": 2} gives the object itself here, its transform
        // on the next line, and its MoldTestView where the field or list element has that type.
        Assert.Same(label, view.target);
        Assert.Same(label.Transform, view.targetTransform);
        Assert.Same(labelView, view.peer);
        Assert.Equal([view, labelView], view.peers);
        Assert.Same(view, labelView.peer);
        Assert.Equal(0, view.awakes); // templates get no callbacks
    }

    /// <summary>
    /// Changes one copy and then looks at the other copy and the template, which catches an array
    /// or object that is shared by mistake.
    /// </summary>
    [Fact]
    public void InstantiatingTwiceGivesIndependentCopiesWithInnerReferencesRemapped()
    {
        var bundle = LoadPanelBundle();
        var template = bundle.LoadAsset<SceneObject>("full")!;
        var first = _f.Engine.Instantiate(template);
        var second = _f.Engine.Instantiate(template);

        foreach (var copy in new[] { first, second })
        {
            var view = copy.GetComponent<MoldTestView>()!;
            var label = copy.Transform.Find("Label")!.SceneObject;
            Assert.False(copy.IsTemplate);
            Assert.True(copy.ActiveInHierarchy);
            // The template's count is 0, so 1 means that Awake ran once on this copy.
            Assert.Equal(1, view.awakes);
            Assert.Same(label, view.target);
            // The reference must lead to the label inside this copy. Pointing at the template's
            // label would still be non-null, hence the identity check.
            Assert.Same(label.GetComponent<MoldTestView>(), view.peer);
            Assert.Same(view, view.peers[0]);
            Assert.Same(template.GetComponent<MoldTestView>()!.sprite, view.sprite); // assets are shared
            Assert.IsType<MoldTestRect>(copy.Transform);
        }
        // Writes into the array instead of replacing it, since only a write in place would show
        // through a shared array.
        first.GetComponent<MoldTestView>()!.numbers[0] = 99;
        first.GetComponent<MoldTestView>()!.label = "changed";
        Assert.Equal(1, second.GetComponent<MoldTestView>()!.numbers[0]);
        Assert.Equal("hi", second.GetComponent<MoldTestView>()!.label);
        Assert.Equal(1, template.GetComponent<MoldTestView>()!.numbers[0]);
        Assert.NotSame(first.Transform.Find("Label"), second.Transform.Find("Label"));
    }

    /// <summary>
    /// Reads text without packing it in a bundle, so every asset has to come through the resolver.
    /// The root has no name and takes "card" from the file name "card.mold", and a null reference
    /// is accepted for target.
    /// </summary>
    [Fact]
    public void TemplateReadFromTextResolvesBundleAndBuiltinReferencesThroughTheResolver()
    {
        var builtins = new BuiltinResources(_f.Engine);
        builtins.Register("[white]", _ => new Texture2D(1, 1, name: "white"));
        // This test needs a loader that knows the builtins, so it makes its own, fills it with the
        // material again and unloads it at the end; Dispose only covers _loader.
        var loader = new AssetBundleLoader(_f.Engine, builtins);
        var materials = new BundleWriter("uimaterials");
        materials.Add("Assets/ui/grey.mat", AssetType.Material, new MaterialRecord("UI/Grey").Encode());
        loader.LoadFromMemory(materials.ToArray());

        var root = TemplateReader.Load(_f.Engine, "card.mold", """
            {"mold": 1, "root": {"components": [{"type": "MoldTestView", "fields": {
              "material": {"bundle": "uimaterials", "asset": "grey.mat"}, "target": null}}],
              "children": [{"name": "Icon", "components": [{"type": "MoldTestTextureHolder", "fields": {"texture": {"builtin": "[white]"}}}]}]}}
            """, loader.Resolver)!;

        Assert.Equal("card", root.Name);
        Assert.Equal("UI/Grey", root.GetComponent<MoldTestView>()!.Material!.ShaderName);
        // The identity check requires the builtin to be created once and then reused, as a second
        // run of the factory would give a different texture.
        Assert.Same(builtins.Load("[white]"), root.Transform.GetChild(0).SceneObject.GetComponent<MoldTestTextureHolder>()!.texture);
        loader.UnloadAll(true);
    }

    /// <summary>
    /// Each row holds a label, the faulty text and the fragments its log line must contain. Objects
    /// are named by their path from the root, as in "Root/Box", and list elements are counted from
    /// 0, so [1, "x"] fails at element 1. The ambiguous case relies on the two MoldTestTwin classes
    /// in sibling namespaces, and the wrong-type case on the grey material loaded by the
    /// constructor. A renamed field or test type must be renamed in these strings too.
    /// </summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "unknown component", """{"mold": 1, "root": {"name": "Root", "children": [{"name": "Box", "components": [{"type": "NoSuchWidget"}]}]}}""",
            ["object \"Root/Box\"", "unknown component type \"NoSuchWidget\""] },
        { "unknown field", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"colour": [1, 1, 1]}}]}}""",
            ["object \"Root\"", "field \"MoldTestWitness.colour\"", "no field or settable property"] },
        { "unknown id", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"other": {"ref": 12}}}]}}""",
            ["object \"Root\"", "field \"MoldTestWitness.other\"", "id 12"] },
        { "missing component on a ref", """{"mold": 1, "root": {"name": "Root", "id": 1, "children": [{"name": "Leaf", "components": [{"type": "MoldTestWitness", "fields": {"view": {"ref": 1}}}]}]}}""",
            ["object \"Root/Leaf\"", "field \"MoldTestWitness.view\"", "has no MoldTestView component"] },
        { "missing asset", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"texture": {"bundle": "nowhere", "asset": "Assets/x.png"}}}]}}""",
            ["object \"Root\"", "field \"MoldTestWitness.texture\"", "\"Assets/x.png\" of bundle \"nowhere\""] },
        { "asset of the wrong type", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"texture": {"bundle": "uimaterials", "asset": "grey"}}}]}}""",
            ["field \"MoldTestWitness.texture\"", "gives a Material, the field needs a Texture2D"] },
        { "wrong value", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"count": "three"}}]}}""",
            ["field \"MoldTestWitness.count\"", "expected a number"] },
        { "fraction for an integer", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"count": 1.5}}]}}""",
            ["field \"MoldTestWitness.count\"", "whole number"] },
        { "unknown enum name", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"mode": "Tiled"}}]}}""",
            ["field \"MoldTestWitness.mode\"", "\"Tiled\" is not a MoldTestMode"] },
        { "bad list element", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"numbers": [1, "x"]}}]}}""",
            ["field \"MoldTestWitness.numbers\"", "element 1"] },
        { "unknown object key", """{"mold": 1, "root": {"name": "Root", "children": [{"name": "Kid", "visible": false}]}}""",
            ["object \"Root/Kid\"", "unknown key \"visible\""] },
        { "not a transform", """{"mold": 1, "root": {"name": "Root", "transform": {"type": "MoldTestWitness"}}}""",
            ["object \"Root\", transform", "not a transform type"] },
        { "ambiguous type", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestTwin"}]}}""",
            ["object \"Root\"", "ambiguous", "Harbor.Engine.Tests.Content.TwinsA.MoldTestTwin"] },
        { "misspelt field", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitness", "fields": {"numbres": [1]}}]}}""",
            ["field \"MoldTestWitness.numbres\"", "did you mean \"numbers\"?"] },
        { "misspelt component type", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestWitnes"}]}}""",
            ["object \"Root\"", "did you mean \"MoldTestWitness\"?"] },
        { "colour in bytes", """{"mold": 1, "root": {"name": "Root", "components": [{"type": "MoldTestView", "fields": {"tint": [255, 255, 255]}}]}}""",
            ["field \"MoldTestView.tint\"", "from 0 to 1, found 255"] },
        { "no version", """{"root": {"name": "Root"}}""", ["\"mold\": 1"] },
        { "bad JSON", """{"mold": 1, "root": {"name": """, ["invalid JSON"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultFailsTheWholeTemplateWithOneLineNamingFileObjectAndField(string what, string mold, string[] expected)
    {
        // The label keeps the name readable and the Guid makes it unique, so a log line can be
        // matched to this one case: "bad JSON" becomes "fault-bad-JSON-" plus the Guid.
        var file = $"fault-{what.Replace(' ', '-')}-{Guid.NewGuid():N}.mold";
        using var log = new LogRecorder(file);
        // The witness list is static and still holds what earlier cases created, so it is emptied
        // just before the load.
        MoldTestWitness.Created.Clear();

        Assert.Null(TemplateReader.Load(_f.Engine, file, mold, _loader.Resolver));

        // Single fails on no line and on two, so a fault must be reported once and must not set
        // off follow-up messages.
        var line = Assert.Single(log.Lines).Text;
        Assert.Contains($"Template \"{file}\"", line);
        foreach (var fragment in expected) Assert.Contains(fragment, line);
        // Witnesses add themselves in their constructor, which makes even those reachable that the
        // failed load never returned. Cases that fail before creating one pass here with an empty
        // list.
        Assert.All(MoldTestWitness.Created, c => Assert.False(c.IsAlive)); // nothing half-built is left
    }
}
