namespace Harbor.Engine.Rendering.Rig;

/// <summary>
/// The body of a <see cref="VirtualCamera"/> that rides a <see cref="SmoothPath"/>: the camera stands at
/// <see cref="PathPosition"/> (a distance along the path), which advances by <see cref="MoveSpeed"/> per
/// second unless <see cref="StopFromCamera"/> holds it.
/// </summary>
public sealed class TrackedDolly : Core.Behaviour
{
    public SmoothPath? Path;
    public float PathPosition;
    public float MoveSpeed;
    public bool StopFromCamera;

    protected override void Update()
    {
        if (StopFromCamera || MoveSpeed == 0f || !Core.EngineObject.Alive(Path)) return;
        PathPosition = Path!.StandardizeDistance(PathPosition + MoveSpeed * Engine.Time.DeltaTime);
    }
}
