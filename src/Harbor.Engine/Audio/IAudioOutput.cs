namespace Harbor.Engine.Audio;

/// <summary>A sound device the <see cref="AudioMixer"/> feeds; without one the mixer only keeps time.</summary>
public interface IAudioOutput
{
    /// <summary>Output frames per second; the mixer resamples every clip to it.</summary>
    int SampleRate { get; }

    /// <summary>Called once a frame on the main thread: take as many stereo frames from <paramref name="mixer"/> as the device has room for.</summary>
    void Pump(AudioMixer mixer);
}
