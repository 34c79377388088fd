namespace Harbor.Engine.Rendering;

/// <summary>Channels a texture was made with; pixels are always held as RGBA bytes.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
}
