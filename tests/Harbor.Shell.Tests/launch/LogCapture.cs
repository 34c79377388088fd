using System.Collections.Concurrent;
using Harbor.Engine.Diagnostics;

namespace Harbor.Shell.Tests.Launch;

/// <summary>Collects the engine log lines that contain a marker, so lines of other code are ignored.</summary>
internal sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        EngineLog.MessageLogged += OnMessage;
    }

    public string Marker { get; } = Guid.NewGuid().ToString("N");

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => [.. _lines];

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    void OnMessage(LogLevel level, string text)
    {
        if (text.Contains(Marker, StringComparison.Ordinal)) _lines.Enqueue((level, text));
    }
}
