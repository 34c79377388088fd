using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Shell;

/// <summary>The host's gyroscope: present or not, switched on or off, and the device's attitude as
/// angles in degrees (zeros without one). Main thread only.</summary>
public static class zgyroscope
{
    static IGyroscope Device => ShellEnvironment.Engine.Host.Gyroscope;

    public static bool getGyroscope() => Device.IsPresent;

    public static bool checkgyroscoppos() => Device.IsPresent && Device.Enabled;

    public static void opengyroscoppos()
    {
        if (Device.IsPresent)
            Device.Enabled = true;
    }

    public static void closegyroscoppos()
    {
        if (Device.IsPresent)
            Device.Enabled = false;
    }

    public static void getgyroscoppos(ref float x, ref float y, ref float z)
    {
        if (!Device.IsPresent)
        {
            (x, y, z) = (0, 0, 0);
            return;
        }
        var angles = EulerAngles.FromQuaternion(Device.Attitude);
        (x, y, z) = (angles.X, angles.Y, angles.Z);
    }

    /// <summary>The same values as <see cref="getgyroscoppos"/>.</summary>
    public static void getgyroscopspd(ref float x, ref float y, ref float z) => getgyroscoppos(ref x, ref y, ref z);
}
