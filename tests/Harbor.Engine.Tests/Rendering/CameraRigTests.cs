using System.Numerics;
using Harbor.Engine.Rendering.Rig;

namespace Harbor.Engine.Tests.Rendering;

public class CameraRigTests
{
    private readonly SceneFixture _f = new();

    private VirtualCamera Virtual(string name, Vector3 position, int priority)
    {
        var camera = _f.Object(name, position).AddComponent<VirtualCamera>();
        camera.Priority = priority;
        return camera;
    }

    private CameraBrain Brain(float blendTime)
    {
        var brain = _f.Camera.SceneObject.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = blendTime;
        return brain;
    }

    private SmoothPath Path(Vector3 at, bool looped, params Vector3[] waypoints)
    {
        var path = _f.Object("path", at).AddComponent<SmoothPath>();
        path.Waypoints = waypoints;
        path.Looped = looped;
        return path;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_brain_takes_the_highest_priority_camera_and_blends_to_a_new_one_over_the_blend_time()
    {
        var low = Virtual("low", new Vector3(0, 0, 0), 10);
        Virtual("high", new Vector3(10, 0, 0), 20);
        Virtual("off", new Vector3(99, 0, 0), 50).Enabled = false;
        var brain = Brain(1f);
        _f.Step(1, 100);
        // The first camera is taken at once, without a blend.
        Near(new Vector3(10, 0, 0), _f.Camera.Transform.Position);
        Assert.Equal(("high", 0f), (brain.ActiveCamera!.SceneObject.Name, brain.BlendWeight));

        low.Priority = 30;
        var weights = new List<float>();
        var xs = new List<float>();
        for (int frame = 0; frame < 12; frame++)
        {
            _f.Step(1, 100);
            weights.Add(brain.BlendWeight);
            xs.Add(_f.Camera.Transform.Position.X);
        }
        Assert.Same(low, brain.ActiveCamera);
        float[] expected = [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 0f, 0f];
        Assert.Equal(expected, weights, (a, b) => MathF.Abs(a - b) < 1e-4f);
        // Eased: halfway in time is halfway in place; the blend ends on the new camera.
        Assert.Equal(5f, xs[5], 1e-3f);
        Assert.Equal([0f, 0f], xs[10..]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_blend_time_of_zero_or_less_cuts(float blendTime)
    {
        var first = Virtual("first", new Vector3(1, 0, 0), 10);
        var brain = Brain(blendTime);
        _f.Step(1, 100);
        // Among equal priorities the camera enabled last wins.
        Virtual("second", new Vector3(2, 0, 0), 10);
        _f.Step(1, 100);
        Near(new Vector3(2, 0, 0), _f.Camera.Transform.Position);
        Assert.Equal(0f, brain.BlendWeight);
        Assert.NotSame(first, brain.ActiveCamera);
    }

    [Fact]
    public void Without_virtual_cameras_the_brain_leaves_the_camera_where_it_is()
    {
        var brain = Brain(1f);
        _f.Step(2, 100);
        Assert.Equal(new Vector3(0, 0, -10), _f.Camera.Transform.Position);
        Assert.Null(brain.ActiveCamera);
    }

    [Fact]
    public void A_follow_camera_keeps_its_offset_from_the_target_and_looks_at_it()
    {
        var target = _f.Object("runner", new Vector3(3, 0, 20));
        var follow = Virtual("follow", default, 10);
        follow.Follow = target.Transform;
        follow.FollowOffset = new Vector3(0, 0, -5);
        Brain(1f);
        _f.Step(1, 100);
        Near(new Vector3(3, 0, 15), _f.Camera.Transform.Position);
        Near(Vector3.UnitZ, _f.Camera.Transform.Forward);
    }

    [Fact]
    public void The_dolly_rides_its_path_at_its_speed_and_stops_at_the_end_or_wraps_on_a_loop()
    {
        // Evenly spaced points on a line: the smooth curve is the line itself, 20 long, at z = 5.
        var path = Path(new Vector3(0, 0, 5), false, new(0, 0, 0), new(10, 0, 0), new(20, 0, 0));
        var camera = Virtual("dolly", default, 10);
        var dolly = camera.SceneObject.AddComponent<TrackedDolly>();
        dolly.Path = path;
        dolly.MoveSpeed = 20f;
        Brain(0f);
        Assert.Equal(20f, path.PathLength, 1e-3f);
        Near(new Vector3(7.5f, 0, 5), path.EvaluatePositionAtDistance(7.5f), 0.01f);

        _f.Step(1, 100);
        Assert.Equal(2f, dolly.PathPosition, 1e-4f);
        Near(new Vector3(2, 0, 5), _f.Camera.Transform.Position, 0.01f);
        dolly.StopFromCamera = true;
        _f.Step(3, 100);
        Assert.Equal(2f, dolly.PathPosition, 1e-4f);
        dolly.StopFromCamera = false;
        _f.Step(20, 100);
        Assert.Equal(20f, dolly.PathPosition);
        Near(new Vector3(20, 0, 5), _f.Camera.Transform.Position);

        path.Looped = true;
        path.InvalidateDistanceCache();
        Assert.True(path.PathLength > 40f);   // back to the start and round again
        dolly.PathPosition = path.PathLength - 1f;
        _f.Step(1, 100);
        Assert.Equal(1f, dolly.PathPosition, 1e-3f);
    }

    [Fact]
    public void Paths_with_no_or_one_waypoint_stand_still()
    {
        var empty = Path(new Vector3(1, 2, 3), false);
        Assert.Equal(0f, empty.PathLength);
        Near(new Vector3(1, 2, 3), empty.EvaluatePositionAtDistance(5f));
        var single = Path(default, true, new Vector3(4, 0, 0));
        Near(new Vector3(4, 0, 0), single.EvaluatePositionAtDistance(5f));
        Assert.Equal(0f, single.StandardizeDistance(float.NaN));
    }
}
