using System.Collections.Concurrent;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Tests.Diagnostics;

/// <summary>
/// Collects the engine log lines that contain a marker (such as a test's temp folder): tests run in
/// parallel and all of them log to the one engine log.
/// </summary>
internal sealed class LogRecorder : IDisposable
{
    readonly string _marker;
    readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    public LogRecorder(string marker)
    {
        _marker = marker;
        EngineLog.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => [.. _lines];

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    void OnMessage(LogLevel level, string text)
    {
        if (text.Contains(_marker, StringComparison.Ordinal))
            _lines.Enqueue((level, text));
    }
}
