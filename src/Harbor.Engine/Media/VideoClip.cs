using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Media;

/// <summary>
/// A video as a sequence of still frames shown at a fixed rate. Frames are PNG (or JPEG) images, taken
/// in ordinal order of their names, either from a folder on disk or from the textures of a bundle that sit
/// under one asset folder. Decoding every frame up front keeps playback free of work and of stalls; the
/// clips the shell plays are short.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private readonly Texture2D[] _frames;

    public VideoClip(string name, IReadOnlyList<Texture2D> frames, float frameRate) : base(name)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException("A clip needs at least one frame.", nameof(frames));
        if (!float.IsFinite(frameRate) || frameRate <= 0f)
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "The frame rate must be a positive number.");
        _frames = frames.ToArray();
        FrameRate = frameRate;
    }

    public IReadOnlyList<Texture2D> Frames => _frames;

    public int FrameCount => _frames.Length;

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; }

    /// <summary>Seconds from the first frame until the last one has been shown for its full time.</summary>
    public double Duration => _frames.Length / (double)FrameRate;

    /// <summary>The ".png", ".jpg" and ".jpeg" files directly in <paramref name="folder"/>; null with one log line
    /// when the folder is missing, holds no frames or a frame cannot be decoded.</summary>
    public static VideoClip? FromFolder(string folder, float frameRate)
    {
        if (!Directory.Exists(folder))
        {
            EngineLog.Error($"Video clip \"{folder}\": the folder does not exist.");
            return null;
        }
        var files = Directory.GetFiles(folder).Where(IsFrameFile).Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            EngineLog.Error($"Video clip \"{folder}\": the folder holds no PNG or JPEG frames.");
            return null;
        }
        var frames = new Texture2D[files.Length];
        for (var i = 0; i < files.Length; i++)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(files[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Video clip \"{folder}\": cannot read the frame \"{files[i]}\": {ex.Message}");
                return null;
            }
            // Decode logs its own line for an undecodable frame.
            var frame = Texture2D.Decode(data, Path.GetFileNameWithoutExtension(files[i]));
            if (frame is null) return null;
            frames[i] = frame;
        }
        return new VideoClip(Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)), frames, frameRate);
    }

    /// <summary>The textures of <paramref name="bundle"/> whose asset names start with <paramref name="folder"/>
    /// (for example "Assets/video/launch/"); null with one log line when there are none. The frames belong to
    /// the bundle and stop being alive when it is unloaded with its objects.</summary>
    public static VideoClip? FromBundle(AssetBundle bundle, string folder, float frameRate)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(folder);
        var frames = bundle.GetAllAssetNames()
            .Where(name => name.StartsWith(folder, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(name => bundle.LoadAsset(name) as Texture2D)
            .OfType<Texture2D>()
            .ToArray();
        if (frames.Length == 0)
        {
            EngineLog.Error($"Video clip \"{folder}\": the bundle \"{bundle.BundleName}\" holds no textures there.");
            return null;
        }
        return new VideoClip(folder.TrimEnd('/'), frames, frameRate);
    }

    private static bool IsFrameFile(string path)
    {
        var extension = Path.GetExtension(path);
        return extension.Equals(".png", StringComparison.OrdinalIgnoreCase)
            || extension.Equals(".jpg", StringComparison.OrdinalIgnoreCase)
            || extension.Equals(".jpeg", StringComparison.OrdinalIgnoreCase);
    }
}
