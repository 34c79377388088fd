/*
 * Drives AnimationInstancing through the uanimins functions that scripts call, on a GlideShell
 * that offers scene nodes, a Lua state and a stepped clock. Scripts name an object by the global
 * that shell.Node gave it, followed by a child path or nil. The tests run script lines, step the
 * shell by a number of frames and milliseconds, then read the result from the component. They also
 * require that no script error was recorded, since a failing call would otherwise go unnoticed.
 */
using System.Numerics;
using Harbor.Engine.Animation;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Shell.Tests.Animation;

namespace Harbor.Shell.Tests.Effects;

public sealed class AnimInsTests
{
    // "walk" loops over four frames, "wave" plays four frames once; both at 10 frames a second.
    static AnimationInstancing Figure(GlideShell shell, string global)
    {
        var mesh = new Mesh("figure");
        mesh.SetVertices(new Vector3[3]);
        mesh.SetTriangles([0, 1, 2]);
        var instance = shell.Node(global).AddComponent<AnimationInstancing>();
        instance.SharedMesh = mesh;
        instance.SharedMaterial = new Material("figure", ShaderRegistry.DefaultName);
        // The clips cover frames 0 to 3, 4 to 7 and 8, which makes nine frames of three vertices.
        // The name walk appears twice, first looping and then not, so a lookup by name has to
        // settle on the first.
        instance.Animation = new BakedAnimation("figure", 3,
            [new BakedClip("walk", 0, 4, 10f, WrapMode.Loop), new BakedClip("wave", 4, 4, 10f, WrapMode.Once), new BakedClip("walk", 8, 1, 10f, WrapMode.Once)],
            new Vector3[9 * 3], []);
        return instance;
    }

    [Fact]
    public void Scripts_set_up_the_managers_once_and_play_at_a_speed_on_a_layer()
    {
        using var shell = new GlideShell();
        var managers = shell.Node("managers");
        var figure = Figure(shell, "figure");

        shell.Lua.Run("uanimins.initmgr(managers, nil) uanimins.initmgr(managers, nil)");
        shell.Lua.Run("uanimins.playanimation(figure, nil, 'walk', 0.3) uanimins.setspeed(figure, nil, 0.5) uanimins.setlayer(figure, nil, 7)");
        // Two frames of 100 ms at speed 0.5 advance the clip by 0.1 s.
        shell.Step(2, 100);

        Assert.Single(managers.GetComponents<AnimationManager>());
        Assert.Single(managers.GetComponents<InstancingManager>());
        Assert.Equal(0.1, figure.ClipTime, 5);
        Assert.Equal(7, figure.SceneObject.Layer);
        // An unknown clip and an object without an instance both answer false instead of raising
        // an error.
        Assert.Equal([true, false, false, false], shell.Lua.Eval(
            "uanimins.getisloop(figure, nil, 'walk'), uanimins.getisloop(figure, nil, 'wave'), uanimins.getisloop(figure, nil, 'fly'), uanimins.getisloop(managers, nil, 'walk')"));
        Assert.Empty(shell.Lua.ScriptErrors);
    }

    [Fact]
    public void Shader_values_are_the_instance_s_own_and_the_dissolve_counts_up_to_one()
    {
        using var shell = new GlideShell();
        var figure = Figure(shell, "figure");
        var other = Figure(shell, "other");

        shell.Lua.Run("uanimins.setshaderpropetys_float(figure, nil, '_Glow', 0.25) uanimins.setshaderpropetys_vec4(figure, nil, '_Color', 1, 0, 0, 1)");
        shell.Lua.Run("uanimins.setdissolve(figure, nil, 1)");
        // Half a second into a dissolve of one second. The four further steps reach 1.5 s, past
        // the end, where the value must rest at exactly 1.
        shell.Step(2, 250);
        var halfway = figure.GetFloat("_DisAmount");
        shell.Step(4, 250);

        Assert.Equal(0.25f, figure.GetFloat("_Glow"));
        Assert.Equal(new Vector4(1, 0, 0, 1), figure.GetVector("_Color", Vector4.Zero));
        Assert.InRange(halfway, 0.3f, 0.9f); // half the time in, under the tweens' default ease
        Assert.Equal(1f, figure.GetFloat("_DisAmount"));
        // Nothing was set on the second figure, so a value here would mean that the setters write
        // to shared state.
        Assert.Empty(other.Floats);
        Assert.Empty(shell.Lua.ScriptErrors);
    }

    [Fact]
    public void Without_an_instance_every_call_does_nothing()
    {
        using var shell = new GlideShell();
        var plain = shell.Node("plain");

        // Goes through an object that has no instance and two ids the test never created; initmgr
        // is also given a child path that does not exist.
        shell.Lua.Run("""
            for _, id in ipairs({plain, 0, 999}) do
              uanimins.playanimation(id, nil, 'walk', 0) uanimins.setspeed(id, nil, 2) uanimins.setlayer(id, nil, 3)
              uanimins.setdissolve(id, nil, 1, 2) uanimins.setshaderpropetys_float(id, nil, 'a', 1) uanimins.setshaderpropetys_vec4(id, nil, 'b', 1, 2, 3, 4)
              uanimins.initmgr(id, 'missing')
            end
            """);
        shell.Step(2);

        Assert.Equal([null], shell.Lua.Eval("uanimins.getcomponent(plain, nil)"));
        Assert.Equal(0, plain.Layer);
        // The dissolve must not leave a uglide component behind on an object it cannot animate.
        Assert.Null(plain.GetComponent<uglide>());
        Assert.Empty(shell.Lua.ScriptErrors);
    }
}
