using System.Numerics;

namespace Harbor.Engine.Input;

/// <summary>The gyroscope of a device that has none (desktops): never present, never on.</summary>
public sealed class AbsentGyroscope : IGyroscope
{
    public static readonly AbsentGyroscope Instance = new();

    private AbsentGyroscope()
    {
    }

    public bool IsPresent => false;

    public bool Enabled
    {
        get => false;
        set { }
    }

    public Quaternion Attitude => Quaternion.Identity;
}
