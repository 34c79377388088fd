namespace Harbor.Engine.Animation;

/// <summary>What an animator does while nothing of its object draws; the numbers are the ones scripts pass.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Animates whether or not anything shows.</summary>
    AlwaysAnimate = 0,

    /// <summary>Keeps the states' time and transitions going but writes no values.</summary>
    CullUpdateTransforms = 1,

    /// <summary>Stops entirely.</summary>
    CullCompletely = 2,
}
