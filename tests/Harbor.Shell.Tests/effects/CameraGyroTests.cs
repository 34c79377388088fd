/*
 * Feeds made-up gyroscope attitudes to CameraGyro and watches the yaw of the camera it sits on.
 * The first step with a supported gyroscope sets the component up: it switches the sensor on and
 * records the attitude as the zero point. Later changes of tilt start a turn towards a target yaw,
 * tracked in state until it returns to stop. The static angle helpers are tested on their own.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Shell.Tests.Effects;

public sealed class CameraGyroTests
{
    readonly HeadlessHost _host = new(400, 300);
    readonly GameEngine _engine;
    readonly CameraGyro _gyro;

    public CameraGyroTests()
    {
        _engine = new GameEngine(_host);
        // The sensor counts as present unless a test withdraws it before the first step.
        _host.Input.Gyro.Supported = true;
        _gyro = new SceneObject(_engine, "camera").AddComponent<CameraGyro>();
    }

    void Tilt(float degrees) => _host.Input.Gyro.Attitude = EulerAngles.ToQuaternion(new Vector3(degrees, 0, 0));

    /// <summary>
    /// Brought into the signed range, so that a yaw of 354° reads as -6°.
    /// </summary>
    float Yaw => CameraGyro.GetCalcAngle(_gyro.Transform.LocalEulerAngles.Y);

    /// <summary>
    /// The yaw goes against the tilt at a fifth of its size: 30° gives -6° and -20° gives 4°. For
    /// 80° the result would be -16°, which the limit cuts to -10°.
    /// </summary>
    [Theory]
    [InlineData(30f, -6f)]
    [InlineData(80f, -10f)]
    [InlineData(-20f, 4f)]
    public void Tilting_aims_the_yaw_at_a_fifth_of_the_tilt_within_the_limit_and_turns_there(float tilt, float target)
    {
        // Must come before Tilt, so that the level attitude becomes the zero point and the tilt
        // counts as a change.
        _host.Step(1, 16);
        Assert.True(_host.Input.Gyro.Enabled);
        Tilt(tilt);
        _host.Step(1, 16);
        Assert.Equal(target, _gyro.tagetposx, 1e-3f);
        Assert.Equal(target < 0 ? CameraGyro.MoveState.left : CameraGyro.MoveState.right, _gyro.state);

        var steps = new List<float>();
        float previous = Yaw;
        // The cap of 300 frames makes a turn that never ends fail at the state check instead of
        // hanging.
        for (int frame = 0; frame < 300 && _gyro.state != CameraGyro.MoveState.stop; frame++)
        {
            _host.Step(1, 16);
            steps.Add(MathF.Abs(Yaw - previous));
            previous = Yaw;
        }
        Assert.Equal(CameraGyro.MoveState.stop, _gyro.state);
        Assert.Equal(target, Yaw, 1e-3f);
        Assert.Equal(0, _gyro.movetime);
        // The turn speeds up while it runs.
        Assert.True(steps[2] > steps[1] && steps[1] > steps[0]);
    }

    [Fact]
    public void A_tilt_of_a_degree_or_less_does_nothing_and_disabling_stops_and_sets_up_again()
    {
        _host.Step(1, 16);
        Tilt(0.9f);
        _host.Step(5, 16);
        Assert.Equal((CameraGyro.MoveState.stop, 0f), (_gyro.state, Yaw));

        Tilt(30);
        _host.Step(1, 16);
        // Takes effect at once, without a step: the turn stops and the sensor is switched off.
        _gyro.Enabled = false;
        Assert.Equal(CameraGyro.MoveState.stop, _gyro.state);
        Assert.False(_host.Input.Gyro.Enabled);
        _gyro.Enabled = true;
        _host.Step(1, 16);
        // Set up again from the tilt of the moment: no turn until it changes.
        Assert.Equal(new Vector3(30, 0, 0), _gyro.initangle, (a, b) => Vector3.Distance(a, b) < 1e-3f);
        _host.Step(3, 16);
        Assert.Equal(CameraGyro.MoveState.stop, _gyro.state);
    }

    [Fact]
    public void Without_a_gyroscope_nothing_happens()
    {
        _host.Input.Gyro.Supported = false;
        Tilt(30);
        _host.Step(10, 16);
        Assert.False(_gyro.isinit);
        Assert.Equal(0, Yaw);
    }

    /// <summary>
    /// The difference is b - a, shifted by a full turn when it exceeds half of one: 350 - 10 = 340
    /// becomes -20. Exactly 180 stays positive.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-170f, 170f, -20f)]
    public void Angle_differences_unwrap_within_half_a_turn(float a, float b, float expected) =>
        Assert.Equal(expected, CameraGyro.GetMoveAngle(a, b), 1e-4f);

    [Fact]
    public void Helpers_wrap_angles_and_divide_safely()
    {
        Assert.Equal((-90f, 90f), (CameraGyro.GetCalcAngle(270), CameraGyro.GetCalcAngle(90)));
        // A zero divisor yields the large constant 1e9 instead of infinity.
        Assert.Equal((1e9f, 2f), (CameraGyro.DivNum(1, 0), CameraGyro.DivNum(4, 2)));
    }
}
