using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Desktop.Gallery;

/// <summary>Turns its object about the view axis, so a render texture visibly updates every frame.</summary>
internal sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 90f;

    protected override void Update()
    {
        var angle = (float)(Engine.Time.Time * DegreesPerSecond * Math.PI / 180.0);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
