using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Content;

/// <summary>
/// Decoded sound: interleaved float samples (-1 to 1), channel count and sample rate. Stored in bundles
/// as the WAV or OGG Vorbis file (<see cref="AssetType.Audio"/>).
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int channels, int frequency) : base(name)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Interleaved: for two channels left, right, left, right, ...</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)SampleCount / Frequency;

    /// <summary>Decodes a WAV or OGG Vorbis file; null (and one log line) when it is neither or is damaged.</summary>
    public static AudioClip? Decode(byte[] data, string name)
    {
        if (!AudioDecoding.TryDecode(data, out var decoded, out var problem))
        {
            EngineLog.Error($"Audio \"{name}\" could not be decoded: {problem}");
            return null;
        }
        return new AudioClip(name, decoded.Samples, decoded.Channels, decoded.Frequency);
    }
}
