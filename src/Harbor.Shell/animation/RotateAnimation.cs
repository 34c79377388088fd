using System.Numerics;
using Harbor.Engine.Core;

/// <summary>Constant spin: every fixed step the object turns by the three speeds, in degrees, about its local axes.</summary>
public class RotateAnimation : Behaviour
{
    public float speedx;
    public float speedy;
    public float speedz;

    protected override void FixedUpdate() => Transform.Rotate(new Vector3(speedx, speedy, speedz));
}
