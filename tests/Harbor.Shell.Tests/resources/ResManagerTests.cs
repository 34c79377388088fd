/*
 * Drives the resource manager of a ResShell: bundle loading and unloading, assets and templates,
 * instances under a parent or at the scene root, downloaded textures and captures. Apart from the
 * capture tests, each test begins with Launched, which runs the start-up step that reads the
 * manifests, and then loads the bundles it needs by hand. Bundles are not loaded on demand when a
 * template refers to them, so the panel needs all of PanelBundles. Asynchronous results arrive
 * through callbacks, and StepUntil runs frames until they do. BuiltContent is shared by the tests
 * of the class, while every test has its own shell.
 */
using System.Numerics;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Resources;

public class ResManagerTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    /// <summary>
    /// The panel in "ui/login" uses a material from "common", which in turn uses a texture from
    /// "base", so all three must be loaded before the panel can be instantiated.
    /// </summary>
    static readonly string[] PanelBundles = ["base", "common", "ui/login"];

    static ResShell Launched(BuiltContent content)
    {
        var shell = new ResShell(content);
        shell.Launch();
        return shell;
    }

    /// <summary>
    /// Checks the state a new instance has whatever it was made from: its local placement is reset,
    /// so the panel's stored position (5, 6, 7) and scale 2 must not show. A null parent stands for
    /// the scene root, where the transform has no parent.
    /// </summary>
    static void AssertPlaced(SceneObject instance, SceneObject? parent, string name)
    {
        Assert.Equal(name, instance.Name);
        Assert.Same(parent?.Transform, instance.Transform.Parent);
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        Assert.Equal(Vector3.One, instance.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, instance.Transform.LocalRotation);
        Assert.False(instance.IsTemplate);
    }

    [Fact]
    public void Sync_bundle_loads_load_the_listed_names_and_return_the_unlisted_ones()
    {
        using var shell = Launched(content);

        // Names work with or without ".dat". Unlisted names don't stop the rest, and they come
        // back with the suffix added, each followed by a semicolon.
        string errors = shell.Manager.LoadSyncAssetBundle(["base", "common.dat", "nope", "ui/none"]);

        Assert.Equal("nope.dat;ui/none.dat;", errors);
        Assert.True(shell.Manager.CheckLoadAssetBundle(["base", "common"]));
        Assert.Equal(1, shell.Count(LogLevel.Error, "不存在的AssetBundle: nope.dat 加载失败"));
        Assert.Equal("", shell.Manager.LoadSyncAssetBundle(null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Async_and_intelligent_bundle_loads_load_one_after_another_and_report_the_unlisted_names(bool intelligent)
    {
        using var shell = Launched(content);
        var results = new List<string>();
        // Both calls go through one delegate, which holds them to the same results, log lines and
        // order.
        Action<string?[]?> load = names =>
        {
            if (intelligent) shell.Manager.LoadIntelligentAssetBundle(results.Add, names);
            else shell.Manager.LoadAsyncAssetBundle(results.Add, names);
        };

        load(null);
        // Nothing has been stepped yet, so a null list must call back within the call itself.
        Assert.Equal([""], results);

        // "ui/login" comes before the bundles it depends on, so the log below shows that loading
        // follows the given order and not the dependencies.
        load(["ui/login", "nope", "common", "base"]);
        shell.StepUntil(() => results.Count == 2);

        Assert.Equal("nope.dat;", results[1]);
        Assert.True(shell.Manager.CheckLoadAssetBundle(PanelBundles));
        string[] loadedInOrder = [.. shell.Lines.Where(l => l.Text.EndsWith("</color> 加载成功", StringComparison.Ordinal)).Select(l => l.Text)];
        Assert.Equal(["<color=#43CD80>ui/login.dat</color> 加载成功", "<color=#43CD80>common.dat</color> 加载成功", "<color=#43CD80>base.dat</color> 加载成功"], loadedInOrder);
    }

    [Fact]
    public void Checks_answer_for_whole_lists_and_test_existence_silently()
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(["base"]);

        // A null list passes both checks, while one failing name fails its whole list.
        Assert.True(shell.Manager.CheckIsAssetBundle(null));
        Assert.True(shell.Manager.CheckIsAssetBundle(["base", "common.dat"]));
        Assert.False(shell.Manager.CheckIsAssetBundle(["base", "nope"]));
        Assert.True(shell.Manager.CheckLoadAssetBundle(null));
        Assert.True(shell.Manager.CheckLoadAssetBundle(["base.dat"]));
        Assert.False(shell.Manager.CheckLoadAssetBundle(["base", "common"]));
        // Asking about "nope" must stay silent, whereas loading it or asking for its dependencies
        // logs an error.
        Assert.DoesNotContain(shell.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Dependencies_of_an_unlisted_bundle_are_null_with_the_unlisted_error()
    {
        using var shell = Launched(content);

        Assert.Null(shell.Manager.CheckDependencies("nope", true));
        Assert.Equal(1, shell.Count(LogLevel.Error, "不存在的AssetBundle: nope.dat 加载失败"));
    }

    [Fact]
    public void Unloading_by_name_skips_unlisted_names_and_counts_down_the_listed_ones()
    {
        using var shell = Launched(content);
        // Each load counts, so "base" ends at 2 and "common" at 1. The unload below takes one from
        // each: "base" stays loaded at 1 and "common" goes.
        shell.Manager.LoadSyncAssetBundle(["base", "base", "common"]);

        shell.Manager.UnLoadAssetBundles(false, ["base", "common", "nope"]);

        Assert.Equal(1, shell.Manager.mABLoad.GetABLoadRecord("base.dat")!.refCount);
        Assert.False(shell.Manager.CheckLoadAssetBundle(["common"]));
        Assert.Equal(1, shell.Count(LogLevel.Error, "不存在的AssetBundle: nope.dat 加载失败"));
        // An unlisted name is turned away before any count is touched, so the message about
        // unloading a bundle that isn't loaded must not appear.
        Assert.DoesNotContain(shell.Lines, l => l.Text.StartsWith("卸载了一个未加载的Bundle", StringComparison.Ordinal));

        // Unloading everything ignores the counts: "base" goes although its count is still 1.
        shell.Manager.UnLoadAllAssetBundle();
        Assert.False(shell.Manager.CheckLoadAssetBundle(["base"]));
    }

    [Fact]
    public void The_start_up_step_unloads_every_bundle_before_reading_the_manifests()
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(["base"]);
        var note = shell.Manager.LoadSyncRes("base", BuiltContent.NotePath)!;

        // Launching a second time repeats the start-up step while a bundle and an asset of it are
        // in use.
        shell.Launch();

        Assert.False(shell.Manager.CheckLoadAssetBundle(["base"]));
        // The asset dies with its bundle, so references held across a launch can't be used
        // afterwards. The bundle is still listed, because the manifests have been read again.
        Assert.False(note.IsAlive);
        Assert.True(shell.Manager.CheckIsAssetBundle(["base"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_template_is_instantiated_under_the_parent_with_its_references_resolved_through_the_loader(bool async)
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(PanelBundles);
        var parent = new SceneObject(shell.Engine, "parent");
        // With the parent moved away from the origin, keeping the world position would show up as
        // a local position other than zero.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);

        SceneObject? instance = null;
        if (async)
        {
            // A separate flag marks the callback, because null is a possible result; waiting for a
            // non-null instance would not end on a failed load.
            bool called = false;
            shell.Manager.LoadAsyncMold(parent, "ui/login", "panel", o => (instance, called) = (o, true));
            shell.StepUntil(() => called);
        }
        else
        {
            instance = shell.Manager.LoadSyncMold(parent, "ui/login.dat", "panel");
        }

        AssertPlaced(instance!, parent, "panel");
        Assert.NotNull(instance!.Transform.Find("label"));
        var material = instance.GetComponent<FixtureView>()!.material;
        // Sameness matters here: the instance shares the material and texture that the loader
        // hands out and gets no copies of its own.
        Assert.Same(shell.Manager.LoadSyncRes("common", BuiltContent.MaterialPath), material);
        Assert.Same(shell.Manager.LoadSyncRes("base", BuiltContent.TexturePath), material!.MainTexture);
    }

    [Fact]
    public void A_template_whose_referenced_bundle_is_not_loaded_gives_no_instance()
    {
        using var shell = Launched(content);
        // "common" is left out, so the material can't be resolved. The whole instance is refused;
        // it does not appear with an empty field.
        shell.Manager.LoadSyncAssetBundle(["base", "ui/login"]);

        Assert.Null(shell.Manager.LoadSyncMold(new SceneObject(shell.Engine, "parent"), "ui/login", "panel"));
    }

    [Fact]
    public void A_root_template_lands_at_the_scene_root_named_after_the_asset()
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(PanelBundles);

        var instance = shell.Manager.LoadRootSyncMold("ui/login", BuiltContent.PanelPath)!;

        // The name is the asset string exactly as the caller passed it, here the full path, and
        // not the template's own root name "panel".
        AssertPlaced(instance, null, BuiltContent.PanelPath);
        Assert.Same(shell.Engine.Scenes.Active, instance.Scene);
    }

    /// <summary>
    /// The cases are an unknown asset, an empty asset name, a null bundle, a listed bundle that
    /// isn't loaded, and an asset that is text and not a template.
    /// </summary>
    [Theory]
    [InlineData("ui/login", "nothing")]
    [InlineData("ui/login", "")]
    [InlineData(null, "panel")]
    [InlineData("comatlas1", "panel")]
    [InlineData("base", BuiltContent.NotePath)]
    public void Missing_bundles_assets_and_non_templates_give_null_sync_and_async(string? bundle, string? asset)
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(PanelBundles);
        var parent = new SceneObject(shell.Engine, "parent");
        var results = new List<SceneObject?>();

        Assert.Null(shell.Manager.LoadSyncMold(parent, bundle, asset));
        Assert.Null(shell.Manager.LoadRootSyncMold(bundle, asset));
        shell.Manager.LoadAsyncMold(parent, bundle, asset, results.Add);
        shell.StepUntil(() => results.Count == 1);

        Assert.Equal([null], results);
        // A failed load must not leave a half-made child under the parent.
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void An_async_template_whose_parent_goes_before_it_arrives_calls_back_with_null_and_creates_nothing()
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(PanelBundles);
        var parent = new SceneObject(shell.Engine, "parent");
        var results = new List<SceneObject?>();

        shell.Manager.LoadAsyncMold(parent, "ui/login", "panel", results.Add);
        // The parent is alive when the load is requested and gone when it arrives, so checking it
        // once at the start would not be enough.
        shell.Engine.DestroyImmediate(parent);
        shell.StepUntil(() => results.Count == 1);

        Assert.Equal([null], results);
        // The instance must not end up at the scene root in place of the lost parent either.
        Assert.Null(shell.Engine.Find("panel"));
    }

    [Fact]
    public void Missing_parents_give_null_without_a_message()
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(PanelBundles);
        var gone = new SceneObject(shell.Engine, "gone");
        // The variable still holds a reference after this, so the calls below cover a destroyed
        // object as well as a plain null.
        shell.Engine.DestroyImmediate(gone);
        var live = new SceneObject(shell.Engine, "live");

        Assert.Null(shell.Manager.LoadSyncMold(null, "ui/login", "panel"));
        Assert.Null(shell.Manager.LoadSyncMold(gone, "ui/login", "panel"));
        Assert.Null(shell.Manager.LoadEmptyMold(gone));
        Assert.Null(shell.Manager.LoadFigureMold(gone, live));
        Assert.Null(shell.Manager.LoadFigureMold(live, gone));
        Assert.Null(shell.Manager.LoadResourceMold(null, "[fixture]"));
        Assert.DoesNotContain(shell.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Built_in_templates_are_instantiated_named_after_their_path_and_resolve_bundle_references()
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(["base", "common"]);
        // This template belongs to no bundle, so its material reference names "common.dat" itself.
        // "base" is loaded as well, because the material needs its texture.
        ShellEnvironment.Builtins.RegisterTemplate("[fixture]", $$"""
            { "mold": 1, "root": { "name": "fixture", "transform": { "fields": { "localScale": [3, 3, 3] } },
              "components": [ { "type": "FixtureView", "fields": { "material": { "bundle": "common.dat", "asset": "{{BuiltContent.MaterialPath}}" } } } ] } }
            """);
        var parent = new SceneObject(shell.Engine, "parent");

        var root = shell.Manager.LoadRootResourceMold("[fixture]")!;
        var child = shell.Manager.LoadResourceMold(parent, "[fixture]")!;

        // The path, brackets included, becomes the name, not the "fixture" written in the
        // template; the stored scale of 3 is reset as well.
        AssertPlaced(root, null, "[fixture]");
        AssertPlaced(child, parent, "[fixture]");
        Assert.Same(shell.Manager.LoadSyncRes("common", BuiltContent.MaterialPath), child.GetComponent<FixtureView>()!.material);
        Assert.Null(shell.Manager.LoadRootResourceMold("[none]"));
        Assert.Null(shell.Manager.LoadResourceRes("[none]"));
    }

    [Fact]
    public void Copies_of_live_objects_take_the_copy_name_and_copies_of_templates_keep_theirs()
    {
        using var shell = Launched(content);
        shell.Manager.LoadSyncAssetBundle(PanelBundles);
        var parent = new SceneObject(shell.Engine, "parent");
        var live = new SceneObject(shell.Engine, "live");
        live.Transform.LocalPosition = new Vector3(1, 2, 3);
        // This is the loaded template itself, not an instance of it, which is what decides the
        // name of the copy below.
        var template = (SceneObject)shell.Manager.LoadSyncRes("ui/login", "panel")!;

        // The source stands at (1, 2, 3), but the copy is reset to the parent's origin like any
        // other instance.
        AssertPlaced(shell.Manager.LoadFigureMold(parent, live)!, parent, "live(Clone)");
        AssertPlaced(shell.Manager.LoadFigureMold(parent, template)!, parent, "panel");
        AssertPlaced(shell.Manager.LoadEmptyMold(parent)!, parent, "empty");
        Assert.Equal(3, parent.Transform.ChildCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_texture_from_a_url_arrives_decoded_or_as_null(bool exists)
    {
        using var shell = Launched(content);
        string file = Path.Combine(ShellEnvironment.PersistentDataPath, "picture.png");
        if (exists)
            File.WriteAllBytes(file, BuiltContent.Png(5, 7));
        var results = new List<Texture2D?>();

        // A missing file still has to call back, with null, or the wait below would not end.
        shell.Manager.LoadServerTexture("file://" + file, results.Add);
        shell.StepUntil(() => results.Count == 1);

        (int, int)? expected = exists ? (5, 7) : null;
        // The size of 5 by 7 shows that the bytes were decoded; in the failing case both sides are
        // null.
        Assert.Equal(expected, results[0] is { } t ? (t.Width, t.Height) : null);
    }

    [Fact]
    public void A_screen_capture_is_a_texture_of_the_screen_size_at_the_end_of_the_frame()
    {
        using var shell = new ResShell(content, 32, 24);
        var results = new List<Texture2D?>();

        shell.Manager.DoCaptureScreen(results.Add);
        // The capture must not be delivered inside the call; one step of the host has to finish
        // the frame first.
        Assert.Empty(results);
        shell.Host.Step();

        var capture = Assert.Single(results)!;
        Assert.Equal((32, 24, TextureFormat.RGB24), (capture.Width, capture.Height, capture.Format));
    }

    public static TheoryData<string> UnusableCameras => ["none", "empty", "unknown id", "disabled camera", "inactive object", "no camera"];

    [Theory]
    [MemberData(nameof(UnusableCameras))]
    public void A_camera_capture_without_a_usable_camera_calls_back_with_null_at_once(string cameras)
    {
        using var shell = new ResShell(content);
        var obj = new SceneObject(shell.Engine, "camera");
        var camera = obj.AddComponent<Camera>();
        // The last three cases share the valid id of the default arm and are then made unusable by
        // the lines below, each in a different way.
        int[]? ids = cameras switch
        {
            "none" => null,
            "empty" => [],
            "unknown id" => [999],
            _ => [GameNode.CheckId(obj)],
        };
        if (cameras == "disabled camera") camera.Enabled = false;
        if (cameras == "inactive object") obj.SetActive(false);
        // The object stays alive under its id, but no longer has a camera.
        if (cameras == "no camera") shell.Engine.DestroyImmediate(camera);
        var results = new List<Texture2D?>();

        shell.Manager.DoCaptureCamera(results.Add, null, ids);

        // No frame is stepped, so the callback must have run inside the call.
        Assert.Equal([null], results);
    }

    [Fact]
    public void A_camera_capture_with_a_save_path_calls_back_before_the_png_is_written()
    {
        using var shell = new ResShell(content, 16, 8);
        var unusable = new SceneObject(shell.Engine, "off");
        unusable.AddComponent<Camera>().Enabled = false;
        var usable = new SceneObject(shell.Engine, "on");
        usable.AddComponent<Camera>();
        string savepath = Path.Combine(ShellEnvironment.PersistentDataPath, "capture.png");
        // Starts as true, so the check below passes only if the callback ran and found no file.
        bool existedAtCallback = true;
        Texture2D? capture = null;

        // The unusable camera comes first, so the manager has to skip it and use the next one
        // instead of giving up.
        shell.Manager.DoCaptureCamera(t => (capture, existedAtCallback) = (t, File.Exists(savepath)), savepath, [GameNode.CheckId(unusable), GameNode.CheckId(usable)]);
        shell.StepUntil(() => capture is not null);

        Assert.False(existedAtCallback);
        // The file is read as soon as the wait ends, so the write must follow the callback before
        // StepUntil returns.
        var saved = Texture2D.Decode(File.ReadAllBytes(savepath), "saved")!;
        Assert.Equal((16, 8), (saved.Width, saved.Height));
        // PNG is lossless, so a pixel read back from the file must equal the one handed to the
        // callback.
        Assert.Equal(capture!.GetPixel(3, 5), saved.GetPixel(3, 5));
    }
}
