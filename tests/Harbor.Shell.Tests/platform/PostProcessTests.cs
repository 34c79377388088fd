using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Platform;

public sealed class PostProcessTests : IDisposable
{
    readonly PlatformShell _shell = new();
    readonly SceneObject _root;
    readonly SceneObject _cameraA;
    readonly SceneObject _cameraB;
    readonly SceneObject _plain;

    public PostProcessTests()
    {
        _root = new SceneObject(_shell.Engine, "uiroot");
        _shell.Center.m_RootUI = _root;
        _cameraA = Camera("cameraA", _root);
        _cameraB = Camera("cameraB", _root);
        _plain = new SceneObject(_shell.Engine, "plain");
        _plain.Transform.SetParent(_root.Transform, false);
    }

    public void Dispose() => _shell.Dispose();

    SceneObject Camera(string name, SceneObject? parent)
    {
        var obj = new SceneObject(_shell.Engine, name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<Camera>();
        return obj;
    }

    static int Id(SceneObject obj) => GameNode.CheckId(obj);

    static bool On(SceneObject obj) => obj.GetComponent<PostProcessLayer>() is { Enabled: true };

    [Fact]
    public void Showing_cameras_and_other_objects_sets_a_layer_up_on_the_cameras_only()
    {
        postprocessmgr.doshowmore([Id(_cameraA), Id(_plain), 9999]);

        var layer = _cameraA.GetComponent<PostProcessLayer>()!;
        Assert.True(layer.Enabled);
        Assert.Same(_cameraA.Transform, layer.VolumeTrigger);
        Assert.Equal(0x40000, layer.VolumeLayer);
        Assert.Null(layer.Resources);
        Assert.Equal(18, _cameraA.Layer);
        Assert.Null(_plain.GetComponent<PostProcessLayer>());
        Assert.Equal(0, _plain.Layer);
        Assert.Contains(_shell.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("zlaunchui") && l.Text.Contains("postprocessresources"));
    }

    [Fact]
    public void Only_the_cameras_of_the_latest_call_keep_their_layers_on()
    {
        postprocessmgr.doshowone(Id(_cameraA), null);
        postprocessmgr.doshowone(Id(_cameraB), null);

        Assert.False(On(_cameraA));
        Assert.True(On(_cameraB));

        postprocessmgr.doshowmore([Id(_cameraA), Id(_cameraB)]);
        Assert.True(On(_cameraA) && On(_cameraB));

        postprocessmgr.doshowmore([]);
        Assert.False(On(_cameraA) || On(_cameraB));
    }

    [Fact]
    public void Cameras_outside_the_ui_root_keep_their_layers_and_a_made_layer_is_not_set_up_again()
    {
        var outside = Camera("outside", null);
        postprocessmgr.doshowone(Id(outside), null);
        var layer = outside.GetComponent<PostProcessLayer>()!;
        layer.VolumeLayer = 1;
        outside.Layer = 3;

        postprocessmgr.doshowone(Id(_cameraA), null);
        postprocessmgr.doshowone(Id(outside), null);

        Assert.True(On(outside));
        Assert.Same(layer, outside.GetComponent<PostProcessLayer>());
        Assert.Equal((1, 3), (layer.VolumeLayer, outside.Layer));
    }

    [Fact]
    public void Hideall_reaches_inactive_objects_under_the_ui_root_and_nothing_without_one()
    {
        postprocessmgr.doshowmore([Id(_cameraA), Id(_cameraB)]);
        _cameraB.SetActive(false);

        postprocessmgr.hideall();
        Assert.False(_cameraA.GetComponent<PostProcessLayer>()!.Enabled || _cameraB.GetComponent<PostProcessLayer>()!.Enabled);

        postprocessmgr.hidepostlayer(Id(_cameraA), null, true);
        _shell.Center.m_RootUI = null;
        postprocessmgr.hideall();
        Assert.True(On(_cameraA));
    }

    [Fact]
    public void A_null_or_missing_node_list_changes_nothing()
    {
        postprocessmgr.doshowone(Id(_cameraA), null);

        postprocessmgr.doshowmore(null);
        postprocessmgr.doshowone(9999, null);
        postprocessmgr.doshowone(Id(_root), "no/such");

        Assert.True(On(_cameraA));
    }

    [Fact]
    public void Hidepostlayer_switches_one_layer_and_unloadcomponent_destroys_it()
    {
        postprocessmgr.doshowone(Id(_root), "cameraA");

        postprocessmgr.hidepostlayer(Id(_cameraA), null, false);
        Assert.False(_cameraA.GetComponent<PostProcessLayer>()!.Enabled);
        postprocessmgr.hidepostlayer(Id(_root), "cameraA", true);
        Assert.True(On(_cameraA));

        postprocessmgr.unloadcomponent(Id(_cameraA), null);
        postprocessmgr.unloadcomponent(Id(_plain), null);
        _shell.Step();

        Assert.Null(_cameraA.GetComponent<PostProcessLayer>());
    }

    [Fact]
    public void The_volume_switch_is_stored_and_switches_the_postvolume_when_there_is_one()
    {
        Assert.True(postprocessmgr.bopenpost);
        postprocessmgr.bopenpost = false;
        Assert.False(postprocessmgr.bopenpost);

        var volume = new SceneObject(_shell.Engine, "postvolume").AddComponent<PostProcessVolume>();
        postprocessmgr.bopenpost = true;
        Assert.True(volume.Enabled);
        postprocessmgr.bopenpost = false;
        Assert.False(volume.Enabled);
    }

    [Fact]
    public void Lua_reads_and_writes_the_switch_shows_a_camera_and_survives_odd_arguments()
    {
        _shell.RunLua($$"""
            postprocessmgr.bopenpost = false
            wasopen = postprocessmgr.bopenpost
            postprocessmgr.doshowmore({ {{Id(_cameraA)}}, {{Id(_plain)}} })
            local odd = { true, "x", {}, print, 1e300, -1, 0/0 }
            for _, name in ipairs({ "doshowone", "hidepostlayer", "unloadcomponent" }) do
                pcall(postprocessmgr[name], nil, nil, nil)
                for i = 1, #odd do pcall(postprocessmgr[name], 9999, odd[i], odd[i]) end
            end
            pcall(postprocessmgr.doshowmore, { "x" })
            pcall(postprocessmgr.doshowmore, 7)
            """);

        Assert.Equal(false, _shell.Lua.GetGlobal("wasopen"));
        Assert.True(On(_cameraA));
    }
}
