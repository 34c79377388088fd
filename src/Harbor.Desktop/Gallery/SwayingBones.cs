using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Desktop.Gallery;

/// <summary>Turns the middle and top bones of a skinned crowd figure as the baked "sway" clip does, at the figure's own speed.</summary>
internal sealed class SwayingBones : Behaviour
{
    public Transform? Middle { get; set; }

    public Transform? Top { get; set; }

    public float Speed { get; set; } = 1f;

    private float _time;

    protected override void Update()
    {
        _time += Engine.Time.DeltaTime * Speed;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, CrowdFigure.SwayAngle(_time));
        if (Middle is { IsAlive: true }) Middle.LocalRotation = turn;
        if (Top is { IsAlive: true }) Top.LocalRotation = turn;
    }
}
