namespace Harbor.Engine.Rendering;

/// <summary>How scene fog grows with the distance d from the camera.</summary>
public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear = 1,

    /// <summary>exp(-density × d) of the surface is left.</summary>
    Exponential = 2,

    /// <summary>exp(-(density × d)²) of the surface is left.</summary>
    ExponentialSquared = 3,
}
