namespace Harbor.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; canvas units are screen pixels divided by the scale factor.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in front of a camera at the plane distance; without a camera it behaves as an overlay.</summary>
    ScreenSpaceCamera = 1,
}
