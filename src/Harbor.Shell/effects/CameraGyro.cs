using System.Numerics;
using Harbor.Engine.Core;

/// <summary>
/// Turns the camera a little about its vertical axis as the device tilts about its x axis: the target yaw
/// is -<see cref="a2d"/> times the tilt since enabling, within ±<see cref="limitDis"/> degrees, reached with
/// a speed that grows while turning. Does nothing on a device without a gyroscope.
/// </summary>
public class CameraGyro : Behaviour
{
    /// <summary>Which way the camera is turning.</summary>
    public enum MoveState
    {
        stop = 0,
        left = 1,
        right = 2,
    }

    public Quaternion gyroQua = Quaternion.Identity;
    public float addSpd = 10f;
    public Vector3 lastangle;
    public Vector3 initangle;
    public bool isinit;
    public float limitDis = 10f;
    public MoveState state;
    public float a2d = 0.2f;
    public float tagetposx;
    public float movetime;

    /// <summary>b - a, unwrapped to lie within ±180°.</summary>
    public static float GetMoveAngle(float a, float b)
    {
        var difference = (b - a) % 360f;
        if (difference > 180f) difference -= 360f;
        else if (difference < -180f) difference += 360f;
        return difference;
    }

    public static float GetCalcAngle(float a) => a > 180f ? a - 360f : a;

    public static float DivNum(float a, float b) => b == 0f ? 1e9f : a / b;

    protected override void OnEnable() => Engine.Host.Input.Gyro.Enabled = true;

    protected override void OnDisable()
    {
        Engine.Host.Input.Gyro.Enabled = false;
        state = MoveState.stop;
        isinit = false;
    }

    protected override void Update()
    {
        var gyro = Engine.Host.Input.Gyro;
        if (!gyro.Supported) return;
        gyroQua = gyro.Attitude;
        var attitude = EulerAngles.FromQuaternion(gyroQua);
        if (!isinit)
        {
            lastangle = initangle = attitude;
            tagetposx = GetCalcAngle(Transform.LocalEulerAngles.Y);
            isinit = true;
            return;
        }
        if (MathF.Abs(GetMoveAngle(lastangle.X, attitude.X)) > 1f)
        {
            lastangle = attitude;
            tagetposx = Math.Clamp(-a2d * GetMoveAngle(initangle.X, attitude.X), -limitDis, limitDis);
            state = GetCalcAngle(Transform.LocalEulerAngles.Y) < tagetposx ? MoveState.right : MoveState.left;
        }
        else if (state == MoveState.stop)
        {
            return;
        }
        Turn();
    }

    void Turn()
    {
        var dt = Engine.Time.DeltaTime;
        movetime += dt;
        var step = dt * movetime * addSpd * 0.5f;
        if (state == MoveState.left) step = -step;
        var yaw = GetCalcAngle(Transform.LocalEulerAngles.Y);
        var next = yaw + step;
        var passed = state == MoveState.right ? next >= tagetposx : next <= tagetposx;
        if (!passed)
        {
            var euler = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(euler.X, next, euler.Z);
            return;
        }
        Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0f, tagetposx, 0f));
        movetime = 0f;
        state = MoveState.stop;
    }
}
