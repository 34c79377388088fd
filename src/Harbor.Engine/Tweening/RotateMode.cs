namespace Harbor.Engine.Tweening;

/// <summary>How a rotation tween reaches its Euler angles. The integer codes are part of the contract.</summary>
public enum RotateMode
{
    /// <summary>To the rotation of the angles, the shortest way (never more than half a turn per axis pair).</summary>
    Fast = 0,
    /// <summary>The Euler angles themselves are tweened, so 720° about an axis is two whole turns.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are added on top of the start rotation, about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are added on top of the start rotation, about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
