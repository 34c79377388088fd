using System.Numerics;
using System.Text;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Managers;

/// <summary>
/// The in-game console of development runs: F1 opens and closes it over the game. It shows the recent log
/// with its levels (errors red, warnings yellow) and has a Lua prompt: Return runs the line in the game's
/// environment (as an expression first, so "zxlogic.logincount" prints its value), Up and Down walk the
/// lines run before. It lives on a persistent object of its own canvas, so relaunches keep it.
/// </summary>
public sealed class LuaConsole : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.F1;
    public const string ObjectName = "luaconsole";
    const int KeptLines = 200;
    const int FontSize = 15;

    static readonly Color s_panel = new(0.05f, 0.06f, 0.09f, 0.9f);

    readonly Queue<(LogLevel Level, string Text)> _lines = new();
    readonly List<string> _history = [];
    readonly StringBuilder _shown = new();
    bool _linesChanged = true;
    string _prompt = "";
    int _historyAt;
    SceneObject? _panel;
    Text? _log;
    Text? _input;

    public bool IsOpen => _panel is { IsAlive: true } panel && panel.ActiveSelf;

    /// <summary>The line being typed at the prompt.</summary>
    public string Prompt => _prompt;

    /// <summary>Creates the console's persistent object on <paramref name="engine"/>, closed.</summary>
    public static LuaConsole Install(GameEngine engine)
    {
        var root = SceneObject.Create<UIRect>(engine, ObjectName);
        engine.Scenes.MarkPersistent(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 30000;
        var console = root.AddComponent<LuaConsole>();
        console.Build(root);
        return console;
    }

    public void Toggle()
    {
        _panel!.SetActive(!_panel.ActiveSelf);
        _linesChanged = true;
    }

    /// <summary>Runs one line in the game's environment and logs it with its result or error.</summary>
    public void Run(string line)
    {
        if (line.Trim().Length == 0)
            return;
        _history.Remove(line);
        _history.Add(line);
        _historyAt = _history.Count;
        EngineLog.Info("> " + line);
        var env = Harbor.Shell.ShellEnvironment.IsStarted ? GameCenter.mIns.m_LuaMgr.m_luaEnv : null;
        if (env is null)
        {
            EngineLog.Warning("No Lua game is running: nothing to run the line in.");
            return;
        }
        // An expression shows its value; anything else runs as a statement.
        if (env.TryRun("return " + line, "=console", out string? value, out string? error) || !IsSyntaxError(error))
        {
            if (error is null)
                EngineLog.Info("= " + (value ?? "nil"));
            else
                EngineLog.Error("Lua: " + error);
            return;
        }
        if (env.TryRun(line, "=console", out _, out error))
            EngineLog.Info("= ok");
        else
            EngineLog.Error("Lua: " + error);
    }

    protected override void Awake() => EngineLog.MessageLogged += OnLogged;

    protected override void OnDestroy() => EngineLog.MessageLogged -= OnLogged;

    protected override void Update()
    {
        // In the order things happened: what is typed before the toggle key is the console's, after it the game's.
        var events = Engine.Host.Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.Key && e.Down && (KeyCode)e.Code == ToggleKey)
                Toggle();
            else if (!IsOpen)
                continue;
            else if (e.Kind == InputEventKind.Text)
                _prompt += e.Text;
            else if (e.Kind == InputEventKind.Key && e.Down)
                Edit((KeyCode)e.Code);
        }
        if (!IsOpen)
            return;
        _input!.Content = "> " + _prompt + "_";
        if (_linesChanged)
            ShowLines();
    }

    void Edit(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Return:
                string line = _prompt;
                _prompt = "";
                Run(line);
                break;
            case KeyCode.Backspace when _prompt.Length > 0:
                _prompt = _prompt[..^1];
                break;
            case KeyCode.UpArrow when _historyAt > 0:
                _prompt = _history[--_historyAt];
                break;
            case KeyCode.DownArrow when _historyAt < _history.Count:
                _historyAt++;
                _prompt = _historyAt < _history.Count ? _history[_historyAt] : "";
                break;
        }
    }

    // Any thread may log; the lines are drawn on the main thread.
    void OnLogged(LogLevel level, string text)
    {
        lock (_lines)
        {
            foreach (var line in text.Split('\n'))
                _lines.Enqueue((level, line.TrimEnd()));
            while (_lines.Count > KeptLines)
                _lines.Dequeue();
            _linesChanged = true;
        }
    }

    void ShowLines()
    {
        _shown.Clear();
        lock (_lines)
        {
            _linesChanged = false;
            foreach (var (level, text) in _lines.Skip(Math.Max(0, _lines.Count - VisibleLines())))
            {
                _shown.Append(level switch
                {
                    LogLevel.Error => $"<color=#ff6b6b>[E] {text}</color>",
                    LogLevel.Warning => $"<color=#ffd166>[W] {text}</color>",
                    _ => "[I] " + text,
                }).Append('\n');
            }
        }
        _log!.Content = _shown.ToString();
    }

    // As many whole lines as the log area holds at the current screen size.
    int VisibleLines()
    {
        float height = ((UIRect)_log!.Transform).Rect.Height;
        return Math.Max(1, (int)(height / (FontSize * 1.25f)));
    }

    void Build(SceneObject root)
    {
        var panel = Rect(root.Transform, "panel", new Vector2(0, 0.45f), Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.SceneObject.AddComponent<Image>().Color = s_panel;
        _log = Label(Rect(panel, "log", Vector2.Zero, Vector2.One, new Vector2(10, 34), new Vector2(-10, -8)), TextAnchor.LowerLeft);
        _input = Label(Rect(panel, "prompt", Vector2.Zero, new Vector2(1, 0), new Vector2(10, 6), new Vector2(-10, 30)), TextAnchor.MiddleLeft);
        _input.Color = Color.FromBytes(140, 220, 255);
        _panel = panel.SceneObject;
        _panel.SetActive(false);
    }

    static UIRect Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = (UIRect)SceneObject.Create<UIRect>(parent.Engine, name, parent).Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return rect;
    }

    static Text Label(UIRect rect, TextAnchor alignment)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = FontSize;
        text.Color = Color.FromBytes(225, 228, 235);
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.SupportRichText = true;
        text.RaycastTarget = false;
        return text;
    }

    static bool IsSyntaxError(string? error) => error is not null && !error.Contains("stack traceback:", StringComparison.Ordinal);
}
