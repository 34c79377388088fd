using Harbor.Engine.Core;
using Harbor.Engine.Input;

namespace Harbor.Engine.Hosting;

/// <summary>What the engine needs of the program that runs it: screen, input, clipboard, the user's language and the frame's first step.</summary>
public interface IHost
{
    ScreenState Screen { get; }

    InputState Input { get; }

    /// <summary>The device's gyroscope; hosts without one keep this default.</summary>
    IGyroscope Gyroscope => AbsentGyroscope.Instance;

    /// <summary>Text on the system clipboard.</summary>
    string Clipboard { get; set; }

    /// <summary>The language the device's user has chosen.</summary>
    SystemLanguage SystemLanguage { get; }

    /// <summary>Called once when the engine is created.</summary>
    void Attach(GameEngine engine);

    /// <summary>Frame phase 1: window events and input for this frame go into <see cref="Input"/>.</summary>
    void PollInput();
}
