using System.Numerics;

namespace Harbor.Engine.Input;

/// <summary>The device's gyroscope as the host offers it.</summary>
public interface IGyroscope
{
    /// <summary>Whether the device has one.</summary>
    bool IsPresent { get; }

    /// <summary>Switched on; stays false on a device without one.</summary>
    bool Enabled { get; set; }

    /// <summary>The device's orientation in space; identity without a gyroscope or while it is off.</summary>
    Quaternion Attitude { get; }
}
