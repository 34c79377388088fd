using Harbor.Engine.Audio;
using Harbor.Engine.Diagnostics;
using Raylib_cs;

namespace Harbor.Desktop.Audio;

/// <summary>
/// The window's sound device: one Raylib stream of 32-bit float stereo that the engine's mixer fills once a
/// frame, a buffer at a time, as the device asks for it. Without a usable device (a machine without
/// sound, a test under Xvfb) <see cref="TryOpen"/> gives null and the mixer keeps time silently.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Rate = 44100;
    // About 23 ms a buffer; the device holds two, so a frame of 16 ms always finds room.
    private const int BufferFrames = 1024;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput()
    {
    }

    public int SampleRate => Rate;

    public static RaylibAudioOutput? TryOpen()
    {
        // On a Linux machine without sound hardware the device library prints a screen of ALSA errors
        // before it gives up; asking first keeps the console clean.
        if (NoLinuxSoundHardware())
        {
            EngineLog.Warning("No sound device could be opened; sound keeps its time but is not heard.");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Warning("No sound device could be opened; sound keeps its time but is not heard.");
            return null;
        }
        var output = new RaylibAudioOutput();
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output._stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(output._stream);
        output._open = true;
        return output;
    }

    private static bool NoLinuxSoundHardware()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_SERVER") is not null) return false;
        const string cards = "/proc/asound/cards";
        try
        {
            return !File.Exists(cards) || File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Pump(AudioMixer mixer)
    {
        if (!_open) return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            mixer.Mix(_buffer, Rate);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
