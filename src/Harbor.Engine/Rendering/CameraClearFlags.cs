namespace Harbor.Engine.Rendering;

/// <summary>What a camera clears before drawing; the values are the ones content sends.</summary>
public enum CameraClearFlags
{
    /// <summary>There is no sky: cleared to the background colour like <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Depth and stencil only, so the camera draws over the ones before it.</summary>
    Depth = 3,
    Nothing = 4,
}
