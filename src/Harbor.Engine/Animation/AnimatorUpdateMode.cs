namespace Harbor.Engine.Animation;

/// <summary>Which clock drives an animator; the numbers are the ones scripts pass.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Every frame on scaled time.</summary>
    Normal = 0,

    /// <summary>In the fixed step, with the physics.</summary>
    AnimatePhysics = 1,

    /// <summary>Every frame on real time, whatever the time scale.</summary>
    UnscaledTime = 2,
}
