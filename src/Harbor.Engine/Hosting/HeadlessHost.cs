using System.Diagnostics;
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;

namespace Harbor.Engine.Hosting;

/// <summary>
/// A host without a window: a manual clock, scripted input applied at the next frame, any screen size.
/// Tests step it frame by frame; tools can run it against the real clock.
/// </summary>
public sealed class HeadlessHost : IHost
{
    /// <summary>Frame rate used when the engine's target frame rate is unset.</summary>
    public const int DefaultFrameRate = 60;

    private readonly List<InputEvent> _scripted = new();
    private readonly List<InputEvent> _applying = new();
    private GameEngine? _engine;

    public HeadlessHost(int width = 1280, int height = 720)
    {
        Screen = new ScreenState(width, height);
    }

    public ScreenState Screen { get; }

    public InputState Input { get; } = new();

    public string Clipboard { get; set; } = string.Empty;

    /// <summary>Absent until a test makes it present.</summary>
    public ScriptedGyroscope Gyroscope { get; } = new();

    IGyroscope IHost.Gyroscope => Gyroscope;

    /// <summary>Fixed rather than read from the machine, so runs do not depend on where they happen.</summary>
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    public GameEngine Engine => _engine ?? throw new InvalidOperationException("No engine is attached to this host.");

    public void Attach(GameEngine engine) => _engine = engine;

    public void PollInput()
    {
        Input.BeginFrame();
        // Events scripted during this frame's callbacks belong to the next frame.
        _applying.AddRange(_scripted);
        _scripted.Clear();
        foreach (var e in _applying) Input.Apply(e);
        _applying.Clear();
    }

    /// <summary>Queues an event for the next frame, after the events queued before it.</summary>
    public void Enqueue(InputEvent e) => _scripted.Add(e);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="milliseconds"/> each.</summary>
    public void Step(int frames = 1, double milliseconds = 1000.0 / DefaultFrameRate)
    {
        for (var i = 0; i < frames && !Engine.QuitRequested; i++) Engine.RunFrame(milliseconds / 1000.0);
    }

    /// <summary>
    /// Runs frames against the real clock at the target frame rate, so worker threads and network peers
    /// see real time; stops after <paramref name="maxFrames"/> frames (0: until quit). Returns the frames run.
    /// </summary>
    public int RunRealTime(int maxFrames)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        for (; (maxFrames == 0 || frame < maxFrames) && !Engine.QuitRequested; frame++)
        {
            var rate = Engine.Time.TargetFrameRate > 0 ? Engine.Time.TargetFrameRate : DefaultFrameRate;
            var frameStart = clock.Elapsed.TotalSeconds;
            Engine.RunFrame(frameStart - last);
            last = frameStart;
            var remaining = 1.0 / rate - (clock.Elapsed.TotalSeconds - frameStart);
            if (remaining > 0) Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
        return frame;
    }

    public void Touch(int fingerId, TouchPhase phase, float x, float y) => Enqueue(InputEvent.Finger(fingerId, phase, new Vector2(x, y)));

    public void KeyDown(KeyCode key) => Enqueue(InputEvent.Key(key, true));

    public void KeyUp(KeyCode key) => Enqueue(InputEvent.Key(key, false));

    public void MouseMove(float x, float y) => Enqueue(InputEvent.MouseMove(new Vector2(x, y)));

    public void MouseButton(int button, bool down) => Enqueue(InputEvent.MouseButton(button, down));

    public void Wheel(float delta) => Enqueue(InputEvent.Scroll(new Vector2(0, delta)));

    public void TypeText(string text) => Enqueue(InputEvent.Typed(text));
}
