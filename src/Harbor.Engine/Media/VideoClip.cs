using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using StbImageSharp;

namespace Harbor.Engine.Media;

/// <summary>
/// A video: frames at a fixed rate and, optionally, its sound. Two sources:
/// <list type="bullet">
/// <item>a Motion-JPEG AVI file (with PCM sound or none), kept as bytes and decoded a frame at a time as it
/// plays, into one texture the clip reuses (<see cref="FromAvi"/>; the "video" asset kind of bundles);</item>
/// <item>a sequence of still PNG or JPEG images, decoded when the clip is made (<see cref="FromFolder"/>,
/// <see cref="FromBundle"/>).</item>
/// </list>
/// </summary>
public sealed class VideoClip : EngineObject
{
    private readonly Texture2D[]? _stills;
    private readonly AviFile? _avi;
    private readonly Texture2D? _decoded;
    private int _decodedIndex = -1;
    // The frames after the one shown, decoded on worker threads while it is shown; slot = frame % Lookahead.
    private const int Lookahead = 2;
    private readonly Task<(ImageResult? Image, string? Problem)>?[] _ahead = new Task<(ImageResult?, string?)>?[Lookahead];
    private readonly int[] _aheadIndex = [-1, -1];

    public VideoClip(string name, IReadOnlyList<Texture2D> frames, float frameRate) : base(name)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException("A clip needs at least one frame.", nameof(frames));
        CheckRate(frameRate);
        _stills = frames.ToArray();
        FrameRate = frameRate;
        FrameCount = _stills.Length;
        Width = _stills[0].Width;
        Height = _stills[0].Height;
    }

    private VideoClip(string name, AviFile avi) : base(name)
    {
        _avi = avi;
        FrameRate = avi.FrameRate;
        FrameCount = avi.Offsets.Length;
        Width = Math.Max(1, avi.Width);
        Height = Math.Max(1, avi.Height);
        _decoded = new Texture2D(Width, Height, TextureFormat.RGB24, name);
        if (avi.Audio is { } audio) Audio = new AudioClip(name, audio.Samples, audio.Channels, audio.Frequency);
    }

    public int FrameCount { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; }

    /// <summary>Size of the pictures in pixels, as the file states it.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The sound that goes with the pictures, or null.</summary>
    public AudioClip? Audio { get; }

    /// <summary>Seconds from the first frame until the last one has been shown for its full time.</summary>
    public double Duration => FrameCount / (double)FrameRate;

    /// <summary>
    /// The picture of frame <paramref name="index"/> (clamped to the clip). A file's frames are decoded into one
    /// texture the clip reuses, so a frame stays valid until another is asked for; a frame that cannot be decoded
    /// leaves the last good picture (one log line). While a frame is shown the next two are decoded on worker
    /// threads, so playing in order costs the main thread little more than a copy.
    /// </summary>
    public Texture2D GetFrame(int index)
    {
        index = Math.Clamp(index, 0, FrameCount - 1);
        if (_stills is not null) return _stills[index];
        if (index == _decodedIndex) return _decoded!;
        var slot = index % Lookahead;
        var (image, problem) = _aheadIndex[slot] == index && _ahead[slot] is { } ready ? ready.Result : DecodeImage(_avi!, index);
        _ahead[slot] = null;
        _aheadIndex[slot] = -1;
        _decodedIndex = index;
        if (image is not null) _decoded!.SetTopDownPixels(image.Data, image.Width, image.Height, TextureFormat.RGB24);
        else EngineLog.Error($"Video clip \"{Name}\": frame {index} cannot be decoded: {problem}");
        for (var next = index + 1; next <= index + Lookahead && next < FrameCount; next++)
        {
            if (_aheadIndex[next % Lookahead] == next) continue;
            var avi = _avi!;
            var frame = next;
            _aheadIndex[next % Lookahead] = next;
            _ahead[next % Lookahead] = Task.Run(() => DecodeImage(avi, frame));
        }
        return _decoded!;
    }

    // Pure CPU work on the file's bytes, safe on any thread; the caller logs a failure on the main thread.
    private static (ImageResult? Image, string? Problem) DecodeImage(AviFile avi, int index)
    {
        var jpeg = avi.Data.AsSpan(avi.Offsets[index], avi.Lengths[index]).ToArray();
        try
        {
            return (ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha), null);
        }
        catch (Exception ex)
        {
            // The decoder reports damaged data with assorted exception types.
            return (null, ex.Message);
        }
    }

    /// <summary>A clip of a Motion-JPEG AVI file; null with one log line naming <paramref name="name"/> when the file cannot be played.</summary>
    public static VideoClip? FromAvi(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (AviFile.TryParse(data, out var avi, out var problem)) return new VideoClip(name, avi);
        EngineLog.Error($"Video clip \"{name}\" cannot be played: {problem}.");
        return null;
    }

    /// <summary>Why the bytes are not a playable AVI file, or null when they are (the content builder's check).</summary>
    public static string? CheckAvi(byte[] data) => AviFile.TryParse(data, out _, out var problem) ? null : problem;

    internal static VideoClip FromParsed(string name, AviFile avi) => new(name, avi);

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

    private static void CheckRate(float frameRate)
    {
        if (!float.IsFinite(frameRate) || frameRate <= 0f)
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "The frame rate must be a positive number.");
    }

    private static bool IsFrameFile(string path)
    {
        var extension = Path.GetExtension(path);
        return extension.Equals(".png", StringComparison.OrdinalIgnoreCase)
            || extension.Equals(".jpg", StringComparison.OrdinalIgnoreCase)
            || extension.Equals(".jpeg", StringComparison.OrdinalIgnoreCase);
    }
}
