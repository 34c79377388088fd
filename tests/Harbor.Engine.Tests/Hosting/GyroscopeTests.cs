using System.Numerics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;

namespace Harbor.Engine.Tests.Hosting;

public class GyroscopeTests
{
    [Fact]
    public void AHeadlessGyroscopeIsAbsentUntilScriptedAndReportsOnlyWhileOn()
    {
        var host = new HeadlessHost();
        IHost asHost = host;
        var gyro = asHost.Gyroscope;
        gyro.Enabled = true;
        Assert.False(gyro.IsPresent);
        Assert.False(gyro.Enabled);

        host.Gyroscope.IsPresent = true;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.Gyroscope.Attitude = turned;
        Assert.Equal(Quaternion.Identity, gyro.Attitude);
        gyro.Enabled = true;
        Assert.True(Quaternion.Dot(turned, gyro.Attitude) > 0.9999f);
        gyro.Enabled = false;
        Assert.Equal(Quaternion.Identity, gyro.Attitude);
    }

    [Fact]
    public void AHostWithoutOneHasNone()
    {
        IGyroscope gyro = AbsentGyroscope.Instance;
        gyro.Enabled = true;
        Assert.Equal((false, false, Quaternion.Identity), (gyro.IsPresent, gyro.Enabled, gyro.Attitude));
    }
}
