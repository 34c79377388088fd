using Harbor.Engine.Rendering;

namespace Harbor.Engine.Hosting;

/// <summary>A host that can read back the pixels it drew (the window's GPU frame).</summary>
public interface IFrameReader
{
    /// <summary>
    /// What has been drawn so far in this frame, as an RGB24 texture of the screen's size (bottom row first,
    /// opaque); null when the frame cannot be read. Read it at the end of the frame, after the cameras and
    /// canvases drew.
    /// </summary>
    Texture2D? ReadFrame();
}
