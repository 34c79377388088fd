using Harbor.Engine.Input;
using Harbor.Shell;

namespace Harbor.Desktop.Recording;

/// <summary>
/// Where a run is in time for recorded input: which launch of the game (0 before the first game started)
/// and which frame since that game started. Counting from the game's start, not from the process's,
/// keeps a replay in step although the launch takes a few frames more or less from run to run.
/// </summary>
internal sealed class InputTimeline : IDisposable
{
    private readonly InputState _input;

    public InputTimeline(InputState input)
    {
        _input = input;
        _input.FrameBegun += OnFrameBegun;
        ShellBoot.Started += OnGameStarted;
    }

    public int Launch { get; private set; }

    public int Frame { get; private set; }

    /// <summary>Raised at the start of each frame's input, after the count moved on.</summary>
    public event Action? FrameBegun;

    public void Dispose()
    {
        _input.FrameBegun -= OnFrameBegun;
        ShellBoot.Started -= OnGameStarted;
    }

    private void OnFrameBegun()
    {
        Frame++;
        FrameBegun?.Invoke();
    }

    private void OnGameStarted()
    {
        Launch++;
        Frame = 0;
    }
}
