namespace Harbor.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scaled so the reference resolution fits the screen as the match mode says.</summary>
    ScaleWithScreenSize = 1,

    /// <summary>Scaled so units keep a physical size at the screen's dpi.</summary>
    ConstantPhysicalSize = 2,
}
