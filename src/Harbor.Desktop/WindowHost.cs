using System.Globalization;
using System.Numerics;
using Harbor.Desktop.Audio;
using Harbor.Desktop.Rendering;
using Harbor.Engine.Audio;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Raylib_cs;

namespace Harbor.Desktop;

/// <summary>The desktop window: Raylib for the window, input and drawing; the mouse acts as finger 0.</summary>
internal sealed unsafe class WindowHost : IHost, IFrameReader
{
    private GameEngine? _engine;
    private DesktopRenderer? _renderer;
    private RaylibAudioOutput? _audio;
    private bool _focused = true;
    private bool _minimised;
    private readonly HashSet<KeyCode> _keysDown = new();
    private (int Width, int Height, bool FullScreen)? _appliedResolution;
    private int _appliedVSync = 1;

    public WindowHost(int width, int height)
    {
        Screen = new ScreenState(width, height);
    }

    public ScreenState Screen { get; }

    public InputState Input { get; } = new();

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value);
    }

    public SystemLanguage SystemLanguage { get; } = SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);

    private GameEngine Engine => _engine ?? throw new InvalidOperationException("No engine is attached to this host.");

    public void Attach(GameEngine engine) => _engine = engine;

    /// <summary>Opens the window and starts the renderer in its GL context; false when no window could be opened.</summary>
    public bool Open(string title)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Screen.Width, Screen.Height, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        _renderer = new DesktopRenderer(Engine);
        GuiPainter.Attach(Engine);
        _audio = RaylibAudioOutput.TryOpen();
        AudioMixer.For(Engine).Output = _audio;
        return true;
    }

    /// <summary>Sizes the window to <paramref name="width"/> × <paramref name="height"/>, scaled down to fit the
    /// monitor with a margin, and centres it.</summary>
    public void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        float room = Math.Min(Raylib.GetMonitorWidth(monitor) * 0.9f / width, Raylib.GetMonitorHeight(monitor) * 0.9f / height);
        var scale = room > 0 ? Math.Min(1f, room) : 1f;
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        if (w == Screen.Width && h == Screen.Height) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
        Screen.Resize(w, h);
    }

    public void PollInput()
    {
        Input.BeginFrame();
        if (Raylib.IsWindowResized()) Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ReportFocusAndPause();

        QueueInput();
    }

    // Raylib keeps key presses and typed characters in queues, so a key pressed and released within one
    // frame still counts; everything becomes events in order (see InputState.Apply).
    private void QueueInput()
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (RaylibKeys.Find((KeyboardKey)key) is { } code) Input.Apply(InputEvent.Key(code, true));
        }
        // Two keys may share a code (both Enter keys): the code is down while either is.
        _keysDown.Clear();
        foreach (var (key, code) in RaylibKeys.Map)
        {
            if (Raylib.IsKeyDown(key)) _keysDown.Add(code);
        }
        foreach (var code in RaylibKeys.Codes)
        {
            var down = _keysDown.Contains(code);
            if (down != Input.GetKey(code)) Input.Apply(InputEvent.Key(code, down));
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.Apply(InputEvent.Typed(char.ConvertFromUtf32(c)));

        // Screen positions have their origin at the bottom left.
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, Screen.Height - mouse.Y);
        if (position != Input.MousePosition)
        {
            Input.Apply(InputEvent.MouseMove(position));
            if (Input.GetMouseButton(0)) Input.Apply(InputEvent.Finger(0, TouchPhase.Moved, position));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.Apply(InputEvent.Scroll(wheel));
        ReportButton(0, MouseButton.Left, position);
        ReportButton(1, MouseButton.Right, position);
        ReportButton(2, MouseButton.Middle, position);
    }

    // The left button is finger 0 as well.
    private void ReportButton(int button, MouseButton raylibButton, Vector2 position)
    {
        var down = Raylib.IsMouseButtonDown(raylibButton);
        if (down == Input.GetMouseButton(button)) return;
        Input.Apply(InputEvent.MouseButton(button, down));
        if (button == 0) Input.Apply(InputEvent.Finger(0, down ? TouchPhase.Began : TouchPhase.Ended, position));
    }

    private void ReportFocusAndPause()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Engine.SendApplicationFocus(focused);
        }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Engine.SendApplicationPause(minimised);
        }
    }

    /// <summary>
    /// Runs frames until the window closes, the engine quits or <paramref name="maxFrames"/> is reached (0: no limit);
    /// returns the number of frames run. While the window is unfocused or minimised and the game is not to run in
    /// the background, no frames run.
    /// </summary>
    public int Run(int maxFrames, string? screenshotFile)
    {
        var resumed = true;
        var frame = 0;
        while (maxFrames == 0 || frame < maxFrames)
        {
            if (Raylib.WindowShouldClose() || Engine.QuitRequested) break;
            if (Suspended())
            {
                Raylib.PollInputEvents();
                Thread.Sleep(SuspendedPollMs);
                resumed = true;
                continue;
            }
            ApplyRequests();
            Raylib.SetTargetFPS(TargetFrameRate());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
            // The first frame, and the first after a pause, do not count the time the window stood still.
            Engine.RunFrame(resumed ? 0 : Raylib.GetFrameTime());
            resumed = false;
            // The last frame is read back before it is presented: after the swap its pixels are gone.
            var last = (maxFrames != 0 && frame == maxFrames - 1) || Engine.QuitRequested;
            if (last && screenshotFile is not null)
            {
                SaveScreenshot(screenshotFile);
                screenshotFile = null;
            }
            Raylib.EndDrawing();
            frame++;
        }
        if (screenshotFile is not null) EngineLog.Warning($"The window closed before the last frame; no screenshot was written to {screenshotFile}.");
        Engine.SendApplicationQuit();
        _renderer?.Dispose();
        _renderer = null;
        AudioMixer.For(Engine).Output = null;
        _audio?.Dispose();
        _audio = null;
        Raylib.CloseWindow();
        return frame;
    }

    private const int SuspendedPollMs = 50;

    // Only once a frame has told the game it went to the background (so it could react), and until the
    // window is back in front.
    private bool Suspended() =>
        !Engine.RunInBackground && (!_focused || _minimised) && (!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());

    // Vertical sync every second refresh waits for every refresh and draws at most half the refresh rate.
    private int TargetFrameRate()
    {
        var rate = Engine.Time.TargetFrameRate > 0 ? Engine.Time.TargetFrameRate : HeadlessHost.DefaultFrameRate;
        if (_appliedVSync < 2) return rate;
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return refresh > 0 ? Math.Min(rate, refresh / 2) : rate;
    }

    // What scripts asked of the window since the last frame: its size and full-screen state, and vertical sync.
    private void ApplyRequests()
    {
        if (Screen.RequestedResolution is { } wanted && wanted != _appliedResolution)
        {
            _appliedResolution = wanted;
            if (!wanted.FullScreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(wanted.Width, wanted.Height);
            if (wanted.FullScreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            EngineLog.Info($"Window: {Screen.Width}x{Screen.Height}{(Raylib.IsWindowFullscreen() ? ", full screen" : "")}.");
        }
        var vsync = Math.Clamp(Engine.RenderSettings.VSyncCount, 0, 2);
        if (vsync != _appliedVSync)
        {
            _appliedVSync = vsync;
            if (vsync == 0) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            else Raylib.SetWindowState(ConfigFlags.VSyncHint);
            EngineLog.Info(vsync switch
            {
                0 => "Vertical sync: off.",
                1 => "Vertical sync: every refresh.",
                _ => $"Vertical sync: every second refresh (at most {TargetFrameRate()} frames a second).",
            });
        }
    }

    /// <summary>The window's frame as drawn so far (cameras and canvases of this frame, at its end).</summary>
    public Harbor.Engine.Rendering.Texture2D? ReadFrame()
    {
        if (_renderer is null) return null;
        // Raylib may still hold batched drawing; the read must see it, from the window's own framebuffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        var width = Math.Min(Screen.Width, Raylib.GetRenderWidth());
        var height = Math.Min(Screen.Height, Raylib.GetRenderHeight());
        if (width <= 0 || height <= 0) return null;
        var texture = new Harbor.Engine.Rendering.Texture2D(width, height, Harbor.Engine.Rendering.TextureFormat.RGB24, "screencapture");
        var pixels = texture.Pixels;
        fixed (byte* p = pixels) Gl.ReadPixels(0, 0, width, height, p);
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = byte.MaxValue;
        texture.Apply();
        return texture;
    }

    private static void SaveScreenshot(string file)
    {
        // Raylib's own drawing (the GUI pass) is still batched: flush it so the read-back holds it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Screenshots.Export(image, file);
        Raylib.UnloadImage(image);
    }
}
