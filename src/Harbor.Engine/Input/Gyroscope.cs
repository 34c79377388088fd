using System.Numerics;

namespace Harbor.Engine.Input;

/// <summary>
/// The device's gyroscope as the host reports it. A desktop has none (<see cref="Supported"/> false); a
/// headless host's test or a mobile host sets <see cref="Supported"/> and feeds <see cref="Attitude"/>.
/// </summary>
public sealed class Gyroscope
{
    public bool Supported { get; set; }

    /// <summary>Switched on by whoever reads the attitude, so a host can leave the sensor off otherwise.</summary>
    public bool Enabled { get; set; }

    /// <summary>The device's orientation in space.</summary>
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}
