/*
 * Exercises the ucamrigcamera functions against a small camera scene. The nested Rig builds the
 * scene, exposes its root and the runner to Lua as the globals rig and runner, and turns script
 * failures into test failures. Scripts address a camera by root id and child name; the tests then
 * compare what the getters return with the state of the C# components. Time moves only when a test
 * steps rig.Shell.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Rendering.Rig;
using Harbor.Lua;
using Harbor.Lua.Generated;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Effects;

/// <summary>The camera rig as scripts drive it: a dolly camera, a follow camera and the brain on the real camera.</summary>
public sealed class CamRigLuaTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    /// <summary>
    /// Owns the shell and the Lua environment of one test. The exports are registered and the error
    /// handler attached before the first script runs, so that even a failure in setup is reported
    /// with its message.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public Rig(GraphicsContent content)
        {
            Shell = new GraphicsShell(content);
            LuaExports.RegisterAll(Env);
            Env.ScriptError += Errors.Add;
            var root = Shell.Object("rig");
            var camera = Shell.Object("main", root);
            camera.AddComponent<Camera>();
            Brain = camera.AddComponent<CameraBrain>();
            // One second, so blend progress can be read off the number of frames stepped.
            Brain.DefaultBlendTime = 1;
            Path = Shell.Object("path", root).AddComponent<SmoothPath>();
            Path.Waypoints = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 4)];
            Dolly = Shell.Object("dolly", root).AddComponent<VirtualCamera>();
            Dolly.SceneObject.AddComponent<TrackedDolly>().Path = Path;
            Follow = Shell.Object("follow", root).AddComponent<VirtualCamera>();
            // Below the dolly camera's priority, so the dolly is live until a script raises this
            // one.
            Follow.Priority = 5;
            Runner = Shell.Object("runner");
            Runner.Transform.Position = new Vector3(0, 0, 30);
            Run($"rig = {GraphicsShell.Id(root)} runner = {GraphicsShell.Id(Runner)}");
        }

        public GraphicsShell Shell { get; }
        public LuaEnvironment Env { get; } = new();
        public List<string> Errors { get; } = [];
        public CameraBrain Brain { get; }
        public SmoothPath Path { get; }
        public VirtualCamera Dolly { get; }
        public VirtualCamera Follow { get; }
        public SceneObject Runner { get; }

        /// <summary>
        /// The arguments are evaluated left to right, so by the time the message is picked Errors
        /// already holds what this script raised.
        /// </summary>
        public void Run(string code) => Assert.True(Env.DoString(code, "=test"), Errors.LastOrDefault() ?? "script failed");

        /// <summary>
        /// Passes the value through the Lua global result, because DoString reports only success.
        /// Lua numbers are converted to float here for the comparisons.
        /// </summary>
        public float Number(string expression)
        {
            Run("result = " + expression);
            return Convert.ToSingle(Env.GetGlobal("result"));
        }

        /// <summary>
        /// Closes the Lua environment before the shell whose objects its scripts refer to.
        /// </summary>
        public void Dispose()
        {
            Env.Dispose();
            Shell.Dispose();
        }
    }

    [Fact]
    public void Scripts_move_the_dolly_and_blend_to_the_follow_camera_by_priority()
    {
        using var rig = new Rig(content);
        rig.Run("ucamrigcamera.setposition(rig, 'dolly', 3) ucamrigcamera.setcamrigspeed(rig, 'dolly', 6)");
        rig.Shell.Step();
        // One frame of 1/60 s at speed 6 adds 0.1 to the position of 3.
        Assert.Equal(3.1f, rig.Number("ucamrigcamera.getpathposition(rig, 'dolly')"), 1e-3f);
        rig.Run("ucamrigcamera.setstopfromcamera(rig, 'dolly', true)");
        // Five frames at that speed would add 0.5, so an unchanged position shows that the stop
        // holds.
        rig.Shell.Step(5);
        Assert.Equal(3.1f, rig.Number("ucamrigcamera.getpathposition(rig, 'dolly')"), 1e-3f);
        Assert.Same(rig.Dolly, rig.Brain.ActiveCamera);
        // The weight is zero when no blend is running, both before one starts and after it has
        // finished.
        Assert.Equal(0, rig.Number("ucamrigcamera.getblendweight(rig, 'main')"));

        rig.Run("ucamrigcamera.setfollow(rig, 'follow', runner) ucamrigcamera.setpriority(rig, 'follow', 50)");
        // The priority of 50 makes the follow camera live. After 31 frames the one-second blend is
        // about half done; 40 more take it past the end, and the brain then sits exactly at the
        // follow camera's place.
        rig.Shell.Step(31);
        Assert.Same(rig.Runner.Transform, rig.Follow.Follow);
        Assert.InRange(rig.Number("ucamrigcamera.getblendweight(rig, 'main')"), 0.45f, 0.55f);
        rig.Shell.Step(40);
        Assert.Equal(0, rig.Number("ucamrigcamera.getblendweight(rig, 'main')"));
        Assert.Equal(rig.Runner.Transform.Position + rig.Follow.FollowOffset, rig.Brain.Transform.Position);
    }

    [Fact]
    public void Flipping_the_waypoints_twice_restores_the_path_and_each_flip_remeasures_it()
    {
        using var rig = new Rig(content);
        var before = rig.Path.EvaluatePositionAtDistance(15);
        rig.Run("ucamrigcamera.changerflipwaypoints(rig, 'path', -1, 1, 1)");
        // The three factors multiply the coordinates of every waypoint, so (20, 0, 4) becomes
        // (-20, 0, 4).
        Assert.Equal(new Vector3(-20, 0, 4), rig.Path.Waypoints[2]);
        var flipped = rig.Path.EvaluatePositionAtDistance(15);
        // Mirroring keeps all lengths, so the same distance along the path falls on the mirrored
        // point.
        Assert.Equal(-before.X, flipped.X, 1e-4f);
        rig.Run("ucamrigcamera.changerflipwaypoints(rig, 'path', -1, 1, 1)");
        Assert.Equal([new(0, 0, 0), new(10, 0, 0), new(20, 0, 4)], rig.Path.Waypoints);
        Assert.Equal(before, rig.Path.EvaluatePositionAtDistance(15));
    }

    [Fact]
    public void Missing_objects_or_components_do_nothing_and_getters_answer_zero()
    {
        using var rig = new Rig(content);
        // Each call misses in its own way: a camera without a dolly, an unknown id, a missing
        // child, an object without a path, and a follow target that does not exist. The last two
        // lookups find the child but not the component they ask for.
        rig.Run("""
            ucamrigcamera.setposition(rig, 'follow', 3) ucamrigcamera.setpriority(999, nil, 1)
            ucamrigcamera.setfollow(rig, 'nothing', runner) ucamrigcamera.changerflipwaypoints(rig, 'dolly', -1, 1, 1)
            ucamrigcamera.setfollow(rig, 'follow', 424242)
            c = ucamrigcamera.getcomponent(rig, 'path') b = ucamrigcamera.getbraincomponent(rig, 'dolly')
            """);
        Assert.Equal(0, rig.Number("ucamrigcamera.getpathposition(rig, 'follow')"));
        Assert.Equal(0, rig.Number("ucamrigcamera.getblendweight(999, nil)"));
        Assert.Null(rig.Env.GetGlobal("c"));
        Assert.Null(rig.Env.GetGlobal("b"));
        Assert.Null(rig.Follow.Follow);
    }
}
