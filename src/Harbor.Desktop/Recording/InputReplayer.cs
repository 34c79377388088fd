using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Input;

namespace Harbor.Desktop.Recording;

/// <summary>Plays a record file back: each frame gets the events recorded for it, applied before the host's own,
/// and the run ends where the recording ended.</summary>
internal sealed class InputReplayer : IDisposable
{
    private readonly GameEngine _engine;
    private readonly InputState _input;
    private readonly InputTimeline _timeline;
    private readonly List<(int Launch, int Frame, InputEvent Event)> _events;
    private readonly (int Launch, int Frame)? _end;
    private int _next;

    /// <exception cref="FormatException">The file is not a recording.</exception>
    public InputReplayer(GameEngine engine, string file)
    {
        _engine = engine;
        _input = engine.Host.Input;
        (_events, _end) = InputRecordFormat.Read(file);
        _timeline = new InputTimeline(_input);
        _timeline.FrameBegun += OnFrameBegun;
        EngineLog.Info($"Replaying {_events.Count} input events from {Path.GetFullPath(file)}.");
    }

    public void Dispose()
    {
        _timeline.FrameBegun -= OnFrameBegun;
        _timeline.Dispose();
        if (_next < _events.Count)
            EngineLog.Warning($"The replay ended with {_events.Count - _next} recorded input events not played (the run took another course).");
    }

    private void OnFrameBegun()
    {
        var now = (_timeline.Launch, _timeline.Frame);
        // Events of a moment already past (a launch that came earlier than recorded) are played at once.
        while (_next < _events.Count && Compare((_events[_next].Launch, _events[_next].Frame), now) <= 0)
            _input.Apply(_events[_next++].Event);
        if (_end is { } end && Compare(now, end) >= 0) _engine.Quit();
    }

    private static int Compare((int Launch, int Frame) a, (int Launch, int Frame) b) =>
        a.Launch != b.Launch ? a.Launch.CompareTo(b.Launch) : a.Frame.CompareTo(b.Frame);
}
