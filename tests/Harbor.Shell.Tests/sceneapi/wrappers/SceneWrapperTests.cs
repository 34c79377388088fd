/*
 * Checks how the Lua functions for animators, legacy animations, audio sources, colliders, cameras
 * and the gyroscope act on engine components. A test builds scene objects on the InputShell, gives
 * them a script name with _shell.Id, runs z-functions through _shell.Lua, then compares script
 * results or the component's own properties. _shell.Step moves the engine on by a number of frames
 * of a given length in milliseconds, so timing is exact rather than measured. Hero and Boxes build
 * the scenes that several tests share; the gyroscope test calls its wrapper straight from C#. In
 * the object functions, the argument after the object is a child path, with nil meaning the object
 * itself.
 */
using System.Numerics;
using Harbor.Engine.Animation;
using Harbor.Engine.Audio;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Physics;
using Harbor.Engine.Rendering;
using Harbor.Shell.Tests.Widgets.Input;
using LegacyAnimation = Harbor.Engine.Animation.Animation;

namespace Harbor.Shell.Tests.SceneApi.Wrappers;

public sealed class SceneWrapperTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and disposes it afterwards, so script globals,
    /// ids and scene objects do not carry over between tests.
    /// </summary>
    readonly InputShell _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The curve moves x evenly from 0 to 10 over the clip's length, so the position reveals the
    /// play time: 0.5 s into a 1 s clip gives x = 5.
    /// </summary>
    static AnimationClip Clip(string name, float length, bool loop) =>
        new(name, [ClipBinding.Create("", "localPosition.x", AnimationCurve.Linear((0f, 0f), (length, 10f)), out _)!], length, loop);

    // idle (1 s, loops) -> wave (1.25 s) on "wave"; wave -> idle at its end.
    Animator Hero()
    {
        var hero = new SceneObject(_shell.Engine, "hero");
        var animator = hero.AddComponent<Animator>();
        var layer = new AnimatorLayer("Base",
            [new AnimatorState("idle", Clip("idle", 1f, loop: true)), new AnimatorState("wave", Clip("wave", 1.25f, loop: false))],
            [new AnimatorTransition("idle", "wave", Trigger: "wave"), new AnimatorTransition("wave", "idle", OnEnd: true)]);
        animator.Controller = new AnimatorController("hero", [layer]);
        _shell.Id(hero, "hero");
        return animator;
    }

    double Number(string expression) => Convert.ToDouble(_shell.Lua.Eval(expression)[0]);

    [Fact]
    public void Animator_clip_lengths_loops_names_and_play_times()
    {
        Hero();
        // 25 frames of 100 ms make 2.5 s, which leaves idle two and a half times through its 1 s
        // loop.
        _shell.Step(25, 100);

        // Lengths come back as whole milliseconds, so 1.25 s reads 1250. An unknown clip name
        // answers 0 and false instead of raising an error.
        Assert.Equal([1250L, 1000L, 0L, true, false, false], _shell.Lua.Eval("""
            zanimator.getlength(hero, nil, "wave"), zanimator.getlength(hero, nil, "idle"), zanimator.getlength(hero, nil, "nope"),
            zanimator.getisloop(hero, nil, "idle"), zanimator.getisloop(hero, nil, "wave"), zanimator.getisloop(hero, nil, "nope")
            """));
        Assert.Equal(["idle", "wave"], _shell.Lua.Eval("table.unpack(zanimator.getallaniname(hero, nil))"));
        // A looping state's play time grows past its length.
        Assert.Equal(2.5, Number("zanimator.getcurrentplaytime(hero, nil)"), 2);
        // checkover goes by play time against length and not by whether playback has stopped: idle
        // still loops, but 2.5 s is past its 1 s.
        Assert.True((bool)_shell.Lua.Eval("zanimator.checkover(hero, nil)")[0]!);
    }

    [Fact]
    public void Animator_triggers_and_plays_by_name_only_while_active()
    {
        var animator = Hero();
        _shell.Step(2, 100);
        _shell.Lua.Run("zanimator.playanimation(hero, nil, 'wave', 1)");
        _shell.Step(1, 100);
        Assert.Equal("wave", animator.GetCurrentStateInfo(0).Name);
        Assert.False((bool)_shell.Lua.Eval("zanimator.checkover(hero, nil)")[0]!);
        // With the frame before, wave has now had 1.4 s, more than its 1.25 s, so the OnEnd
        // transition has returned the animator to idle.
        _shell.Step(13, 100);
        Assert.Equal("idle", animator.GetCurrentStateInfo(0).Name);

        // The point is a fraction of the clip's length, not seconds: 0.5 of 1.25 s is 0.625 s. No
        // frame runs before the reading, so the doubled speed has not yet affected it.
        _shell.Lua.Run("zanimator.playatpoint(hero, nil, 'wave', 0.5) zanimator.setspeed(hero, nil, 2)");
        Assert.Equal(0.625, Number("zanimator.getcurrentplaytime(hero, nil)"), 3);
        Assert.Equal(2.0, Number("zanimator.getspeed(hero, nil)"));

        // On an inactive object both the play request and the trigger are dropped, not queued: the
        // state is still wave from playatpoint, and the trigger stays unset.
        animator.SceneObject.SetActive(false);
        _shell.Lua.Run("zanimator.playanimation(hero, nil, 'idle', 0) zanimator.setstrtrigger(hero, nil, 'wave', true)");
        Assert.Equal("wave", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsTriggerSet("wave"));

        animator.SceneObject.SetActive(true);
        _shell.Lua.Run("zanimator.setstrtrigger(hero, nil, 'wave', true)");
        Assert.True(animator.IsTriggerSet("wave"));
        // The final flag of setstrtrigger chooses between setting and resetting, so false clears
        // the trigger set just above. Play mode 2 maps to CullCompletely, while update code 9 must
        // leave the animator in Normal.
        _shell.Lua.Run("zanimator.setstrtrigger(hero, nil, 'wave', false) zanimator.setplaymode(hero, nil, 2) zanimator.setplayupdatemode(hero, nil, 9)");
        Assert.False(animator.IsTriggerSet("wave"));
        Assert.Equal(AnimatorCullingMode.CullCompletely, animator.CullingMode);
        Assert.Equal(AnimatorUpdateMode.Normal, animator.UpdateMode);

        _shell.Lua.Run("zanimator.clearcontroller(hero, nil)");
        // Without a controller the queries still answer, with 0, an empty table and false, so
        // scripts need no check of their own first.
        Assert.Equal([0L, 0L, false], _shell.Lua.Eval("zanimator.getlength(hero, nil, 'wave'), #zanimator.getallaniname(hero, nil), zanimator.checkover(hero, nil)"));
    }

    [Fact]
    public void Legacy_animation_plays_its_default_clip_and_sets_a_clips_speed()
    {
        var obj = new SceneObject(_shell.Engine, "flag");
        var animation = obj.AddComponent<LegacyAnimation>();
        // Automatic play is off so that the first step cannot start the clip; the position checked
        // at the end then comes from doplay alone.
        animation.PlayAutomatically = false;
        animation.Clip = Clip("wave", 1f, loop: true);
        animation.Clips.Add(Clip("fold", 1f, loop: false));
        _shell.Id(obj, "flag");
        _shell.Step();

        // The speed is set before playing starts and has to carry into it. The call for the
        // unknown clip 'none' must change nothing and must not stop the script before doplay.
        _shell.Lua.Run("zanimation.setspeed(flag, nil, 'wave', 2) zanimation.setspeed(flag, nil, 'none', 2) zanimation.doplay(flag, nil)");
        // One 250 ms frame at speed 2 advances the clip by 0.5 s, which the linear curve turns
        // into x = 5. At normal speed x would be 2.5.
        _shell.Step(1, 250);

        // A nil clip name answers false even while the default clip is playing, so it cannot be
        // used to ask whether anything plays.
        Assert.Equal([true, false, false], _shell.Lua.Eval("zanimation.isplaying(flag, nil, 'wave'), zanimation.isplaying(flag, nil, 'fold'), zanimation.isplaying(flag, nil, nil)"));
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 2);
    }

    /// <summary>
    /// Silent mono samples at 8000 per second: 0.5 s gives 4000 samples, from which the clip's
    /// length follows.
    /// </summary>
    static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(8000 * seconds)], 1, 8000);

    [Fact]
    public void Audio_source_settings_play_and_clip_facts_and_absurd_values()
    {
        var obj = new SceneObject(_shell.Engine, "speaker");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Tone("beep", 0.5f);
        _shell.Id(obj, "sp");
        // Two of these calls carry unusable input: the negative pitch ends up as 0, and the asset
        // that cannot be found leaves the current clip in place, so doplay still has beep to play.
        _shell.Lua.Run("""
            zaudiosource.setvolume(sp, nil, 0.5)
            zaudiosource.setpitch(sp, nil, -3)
            zaudiosource.setloop(sp, nil, true)
            zaudiosource.setasset(sp, nil, "nobundle", "noasset")
            zaudiosource.doplay(sp, nil)
            """);

        Assert.Equal(0.5f, source.Volume);
        Assert.Equal(0f, source.Pitch);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        Assert.Equal("beep", source.Clip!.Name);
        // Audio length is in seconds, unlike zanimator.getlength, which answers milliseconds.
        // Strings pass through unconverted so that one comparison covers both results.
        Assert.Equal([0.5, "beep"], _shell.Lua.Eval("zaudiosource.getaudiolength(sp, nil), zaudiosource.getaudioname(sp, nil)").Select(v => v is string ? v : Convert.ToDouble(v)));
        _shell.Lua.Run("zaudiosource.dopause(sp, nil)");
        Assert.False(source.IsPlaying);
        // 0/0 is NaN in Lua. It must be refused, leaving the 0.5 set earlier, because NaN in a
        // volume would spread into whatever is computed from it.
        _shell.Lua.Run("zaudiosource.dostop(sp, nil) zaudiosource.setvolume(sp, nil, 0/0)");
        Assert.Equal(0.5f, source.Volume);
    }

    [Fact]
    public void Box_colliders_and_rigid_bodies_are_added_once_and_set()
    {
        var obj = new SceneObject(_shell.Engine, "crate");
        _shell.Id(obj, "crate");
        // The check functions add the component only when it is missing, so calling each twice
        // must still leave one collider and one body. The setters that follow rely on those
        // components being there.
        _shell.Lua.Run("""
            zboxcollider.checkcomponent(crate, nil)
            zboxcollider.checkcomponent(crate, nil)
            zboxcollider.checkrigidbodycomponent(crate, nil)
            zboxcollider.checkrigidbodycomponent(crate, nil)
            zboxcollider.setcenter(crate, nil, 1, 2, 3)
            zboxcollider.setsize(crate, nil, 4, 5, 6)
            zboxcollider.setistrigger(crate, nil, true)
            zboxcollider.setrigbodymass(crate, nil, 7)
            zboxcollider.setrigbodyconstraints(crate, nil)
            """);

        Assert.Single(obj.GetComponents<BoxCollider>());
        var body = Assert.Single(obj.GetComponents<Rigidbody>());
        Assert.Equal(7f, body.Mass);
        // The script passes no constraint value; the function itself picks FreezePositionY.
        Assert.Equal(RigidbodyConstraints.FreezePositionY, body.Constraints);
        Assert.True(obj.GetComponent<BoxCollider>()!.IsTrigger);
        // Lua cuts a call to one value unless it stands last in an expression list, so the two
        // getters are unpacked into locals inside a function to keep all six numbers.
        Assert.Equal([1.0, 2.0, 3.0, 4.0, 5.0, 6.0], _shell.Lua.Eval("""
            (function()
                local a, b, c = zboxcollider.getcenter(crate, nil, 0, 0, 0)
                local d, e, f = zboxcollider.getsize(crate, nil, 0, 0, 0)
                return a, b, c, d, e, f
            end)()
            """).Select(Convert.ToDouble));
        // The crate has no child 'x', so the getter hands back the three numbers it was given.
        // Those trailing arguments are fallbacks, not input to the lookup.
        Assert.Equal([9.0, 8.0, 7.0], _shell.Lua.Eval("zboxcollider.getsize(crate, 'x', 9, 8, 7)").Select(Convert.ToDouble));

        _shell.Lua.Run("zboxcollider.destroyrigidbody(crate, nil, true)");
        _shell.Step();
        // Passes both when the lookup finds no body and when it still returns one that is no
        // longer alive; only a living body makes the expression non-null.
        Assert.Null(obj.GetComponent<Rigidbody>() is { IsAlive: true } ? obj : null);
    }

    (Camera Camera, SceneObject Near, SceneObject Far) Boxes()
    {
        // The camera sits at z = -10 looking towards +z, with two boxes in line at z = 0 and z =
        // 5. The near one hides the far one from the screen centre, so only a layer mask can pick
        // the far one from there.
        var eye = new SceneObject(_shell.Engine, "eye");
        var camera = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 0, -10);
        SceneObject Box(string name, float z, int layer)
        {
            // Layer is an index, while the pick functions take a bit mask: layer 9 is selected by
            // 1 << 9.
            var box = new SceneObject(_shell.Engine, name) { Layer = layer };
            box.Transform.Position = new Vector3(0, 0, z);
            box.AddComponent<BoxCollider>();
            return box;
        }
        var near = Box("near", 0, 8);
        var far = Box("far", 5, 9);
        _shell.Id(eye, "eye");
        _shell.Step();
        return (camera, near, far);
    }

    [Fact]
    public void A_ray_pick_answers_the_nearest_box_on_the_masks_layers_and_a_miss_keeps_the_callers_values()
    {
        var (_, near, far) = Boxes();

        // A mask of -1 has all bits set, so both layers count. Pixel (400, 300) is the centre of
        // the 800 by 600 screen, and the result is the object's id followed by the hit point.
        var hit = _shell.Lua.Eval("zcamera.shootray_check(eye, nil, -1, 400, 300, 1, 2, 3)").Select(Convert.ToDouble).ToArray();
        Assert.Equal(GameNode.CheckId(near), (int)hit[0]);
        // The ray meets the near box on the face towards the camera: centre 0 minus half the box's
        // size of 1.
        Assert.Equal(-0.5, hit[3], 3);
        var masked = _shell.Lua.Eval("zcamera.shootray_check(eye, nil, 1 << 9, 400, 300, 1, 2, 3)").Select(Convert.ToDouble).ToArray();
        Assert.Equal(GameNode.CheckId(far), (int)masked[0]);

        // The four misses have different causes: a pixel beside the boxes, a mask without their
        // layers, an unknown object id and a NaN coordinate. All answer -1 followed by the
        // caller's own 1, 2, 3.
        Assert.Equal([-1.0, 1.0, 2.0, 3.0], _shell.Lua.Eval("zcamera.shootray_check(eye, nil, -1, 10, 10, 1, 2, 3)").Select(Convert.ToDouble));
        Assert.Equal([-1.0, 1.0, 2.0, 3.0], _shell.Lua.Eval("zcamera.shootray_check(eye, nil, 1 << 3, 400, 300, 1, 2, 3)").Select(Convert.ToDouble));
        Assert.Equal([-1.0, 1.0, 2.0, 3.0], _shell.Lua.Eval("zcamera.shootray_check(999, nil, -1, 400, 300, 1, 2, 3)").Select(Convert.ToDouble));
        Assert.Equal([-1.0, 1.0, 2.0, 3.0], _shell.Lua.Eval("zcamera.shootray_check2(0, 0, -10, 0/0, 0, 0, -1, 1, 2, 3)").Select(Convert.ToDouble));

        // The second triple is a point to aim at, not a direction: from z = 20 through z = 19 the
        // ray runs towards -z and meets the far box's back face at 5 + 0.5. Read as a direction,
        // it would lead away from both boxes.
        var world = _shell.Lua.Eval("zcamera.shootray_check2(0, 0, 20, 0, 0, 19, -1, 0, 0, 0)").Select(Convert.ToDouble).ToArray();
        Assert.Equal(GameNode.CheckId(far), (int)world[0]);
        Assert.Equal(5.5, world[3], 3);

        // Without a touch the touch pick casts through (0, 0), where nothing is.
        Assert.Equal([-1.0, 4.0, 5.0, 6.0], _shell.Lua.Eval("zcamera.shoottouchray_check(eye, nil, -1, 4, 5, 6)").Select(Convert.ToDouble));
        _shell.Host.Touch(0, Harbor.Engine.Input.TouchPhase.Began, 400, 300);
        _shell.Step();
        Assert.Equal(GameNode.CheckId(near), Convert.ToInt32(_shell.Lua.Eval("zcamera.shoottouchray_check(eye, nil, -1, 4, 5, 6)")[0]));
    }

    [Fact]
    public void Camera_projection_settings_and_point_conversions()
    {
        var (camera, _, _) = Boxes();
        _shell.Lua.Run("""
            zcamera.setfieldofview(eye, nil, 40)
            zcamera.setnearclipplane(eye, nil, 0.5)
            zcamera.setfarclipplane(eye, nil, 50)
            zcamera.setdepth(eye, nil, 3)
            zcamera.setaspect(eye, nil, 2)
            zcamera.setopenhdr(eye, nil, true)
            zcamera.setopenmsaa(eye, nil, true)
            """);
        // An unknown object id answers 0 for the aspect, since this getter takes no fallback
        // argument.
        Assert.Equal([40.0, 2.0, 0.0], _shell.Lua.Eval("zcamera.getfieldofview(eye, nil), zcamera.getaspect(eye, nil), zcamera.getaspect(999, nil)").Select(Convert.ToDouble));
        Assert.True(camera.AllowHdr && camera.AllowMsaa);
        Assert.Equal((0.5f, 50f, 3f), (camera.NearClipPlane, camera.FarClipPlane, camera.Depth));

        // The third screen value is the distance in front of the camera, 10 from z = -10 to the
        // origin. screentoworldpos needs that same depth to lead back to the origin.
        var screen = _shell.Lua.Eval("zcamera.worldtoscreenpoint(eye, nil, 0, 0, 0, 0, 0, 0)").Select(Convert.ToDouble).ToArray();
        Assert.Equal([400.0, 300.0, 10.0], screen.Select(v => Math.Round(v, 3)));
        var world = _shell.Lua.Eval("zcamera.screentoworldpos(eye, nil, 400, 300, 10, 7, 7, 7)").Select(Convert.ToDouble).ToArray();
        Assert.Equal([0.0, 0.0, 0.0], world.Select(v => Math.Round(v, 3)));
        Assert.Equal([7.0, 7.0, 7.0], _shell.Lua.Eval("zcamera.screentoworldpos(999, nil, 400, 300, 10, 7, 7, 7)").Select(Convert.ToDouble));

        // A negative aspect drops the explicit value 2 and returns the camera to the screen's own
        // ratio, 800 / 600.
        _shell.Lua.Run("zcamera.setisorthographic(eye, nil, true) zcamera.setorthographicsize(eye, nil, 4) zcamera.setaspect(eye, nil, -1)");
        Assert.True(camera.Orthographic);
        Assert.Equal(4.0, Number("zcamera.getorthographicsize(eye, nil)"));
        Assert.Equal(800.0 / 600, Number("zcamera.getaspect(eye, nil)"), 4);

        // The eye has no child objects, yet the list holds its own id: the search starts at the
        // object itself. setchildrenenable likewise switches off the camera on that object.
        Assert.Equal([(long)GameNode.CheckId(camera.SceneObject)], _shell.Lua.Eval("table.unpack(zcamera.getchildren(eye, nil))"));
        _shell.Lua.Run("zcamera.setchildrenenable(eye, nil, false)");
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void The_gyroscope_answers_zeros_without_a_device_and_the_attitude_in_degrees_with_one()
    {
        // Starting from 9 shows that the zeros are really written by the call and not left over
        // from initialisation.
        float x = 9, y = 9, z = 9;
        zgyroscope.opengyroscoppos();
        zgyroscope.getgyroscoppos(ref x, ref y, ref z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.False(zgyroscope.getGyroscope() || zgyroscope.checkgyroscoppos());

        _shell.Host.Gyroscope.IsPresent = true;
        _shell.Host.Gyroscope.Attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The earlier open, made without a device, is not remembered: once a device appears the
        // gyroscope must be opened again.
        Assert.False(zgyroscope.checkgyroscoppos());
        zgyroscope.opengyroscoppos();
        zgyroscope.getgyroscopspd(ref x, ref y, ref z);
        Assert.True(zgyroscope.getGyroscope() && zgyroscope.checkgyroscoppos());
        // A quarter turn about Y, π/2 radians in the attitude quaternion, reads as 90 in y.
        Assert.Equal(90f, y, 2);
        zgyroscope.closegyroscoppos();
        Assert.False(zgyroscope.checkgyroscoppos());
    }

    [Fact]
    public void Absurd_values_leave_the_components_as_they_were()
    {
        var (camera, near, _) = Boxes();
        var collider = near.GetComponent<BoxCollider>()!;
        var ui = SceneObject.Create<Harbor.Engine.UI.UIRect>(_shell.Engine, "ui", _shell.Canvas.Transform);
        var slider = ui.AddComponent<Harbor.Engine.UI.Slider>();
        var group = ui.AddComponent<Harbor.Engine.UI.CanvasGroup>();
        var field = ui.AddComponent<Harbor.Engine.UI.InputField>();
        // Set away from zero so that a refused NaN can be told from a slider reset to 0.
        slider.Value = 0.5f;
        _shell.Id(near, "box");
        _shell.Id(ui, "ui");
        // The box has no Animator, so the last call also covers a missing component. In setsize a
        // single infinite part must cause the whole size to be refused, not just that axis.
        _shell.Lua.Run("""
            local nan, inf = 0/0, math.huge
            zcamera.setfieldofview(eye, nil, nan)
            zcamera.setnearclipplane(eye, nil, inf)
            zcamera.setdepth(eye, nil, nan)
            zboxcollider.setcenter(box, nil, nan, 0, 0)
            zboxcollider.setsize(box, nil, 1, inf, 1)
            zslider.setvalue(ui, nil, nan)
            zcanvasgroup.setalpha(ui, nil, nan)
            zinputfield.setcharactlimit(ui, nil, -5)
            zanimator.setspeed(box, nil, nan)
            """);

        // Boxes sets none of the camera values checked here, so 60, 0.3 and 0 are what a new
        // camera starts with; a change to those defaults breaks this test too.
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(0.3f, camera.NearClipPlane);
        Assert.Equal(0f, camera.Depth);
        Assert.Equal(Vector3.Zero, collider.Center);
        Assert.Equal(Vector3.One, collider.Size);
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, field.CharacterLimit);
        // A limit past the integers is refused by the binding with the function's name.
        Assert.False(_shell.Lua.Env.DoString("zinputfield.setcharactlimit(ui, nil, 1e30)", "=test"));
        // DoString reports the failed script by returning false, and the message is then the
        // newest entry in ScriptErrors.
        Assert.Contains("setcharactlimit", _shell.Lua.ScriptErrors[^1]);
    }
}
