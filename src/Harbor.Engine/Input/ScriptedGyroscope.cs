using System.Numerics;

namespace Harbor.Engine.Input;

/// <summary>A gyroscope that tests script: present or not, and the attitude it reports while on.</summary>
public sealed class ScriptedGyroscope : IGyroscope
{
    private bool _enabled;
    private Quaternion _attitude = Quaternion.Identity;

    public bool IsPresent { get; set; }

    public bool Enabled
    {
        get => _enabled && IsPresent;
        set => _enabled = value && IsPresent;
    }

    /// <summary>What the device reports while present and on; setting it scripts the device's turn.</summary>
    public Quaternion Attitude
    {
        get => Enabled ? _attitude : Quaternion.Identity;
        set => _attitude = Quaternion.Normalize(value);
    }
}
