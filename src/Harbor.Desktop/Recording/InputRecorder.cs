using Harbor.Engine.Diagnostics;
using Harbor.Engine.Input;

namespace Harbor.Desktop.Recording;

/// <summary>Writes every input event a host applies, with its launch and frame, to a record file; the end
/// line is written when the recorder is disposed at the end of the run.</summary>
internal sealed class InputRecorder : IDisposable
{
    private readonly InputState _input;
    private readonly InputTimeline _timeline;
    private readonly StreamWriter _writer;
    private int _events;

    public InputRecorder(InputState input, string file)
    {
        _input = input;
        _timeline = new InputTimeline(input);
        Path = System.IO.Path.GetFullPath(file);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _writer = new StreamWriter(Path, append: false) { AutoFlush = true };
        _writer.WriteLine(InputRecordFormat.Header);
        _input.EventApplied += OnEvent;
    }

    public string Path { get; }

    public void Dispose()
    {
        _input.EventApplied -= OnEvent;
        _writer.WriteLine(InputRecordFormat.EndLine(_timeline.Launch, _timeline.Frame));
        _writer.Dispose();
        _timeline.Dispose();
        EngineLog.Info($"Recorded {_events} input events to {Path}.");
    }

    private void OnEvent(InputEvent e)
    {
        _writer.WriteLine(InputRecordFormat.EventLine(_timeline.Launch, _timeline.Frame, e));
        _events++;
    }
}
