using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Launch;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>
/// A started shell with an overlay canvas (scale 1) holding one table view: a viewport with a scroll
/// view and a mask, the content carrying the view, and an item template (a UI rectangle with a
/// <see cref="TableItem"/>) under the content. Lua has the global <c>view</c> (the content's node id), a
/// render function <c>render</c> that records every call in <c>calls</c> (id, index, name, created),
/// and <c>make(n)</c>, which builds <c>records</c> of n tables named "r1", "r2", …
/// </summary>
internal sealed class TableStage : IDisposable
{
    readonly ShellContext _shell = new(800, 1200);
    readonly List<(LogLevel Level, string Text)> _lines = [];

    public TableStage(Vector2 viewport, Vector2 cell, AttachDirDef edge = AttachDirDef.AttachTop, bool loadAnimation = false,
        Action<TableView>? configure = null, bool withTemplate = true)
    {
        EngineLog.MessageLogged += OnMessage;
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        var canvas = SceneObject.Create<UIRect>(Engine, "canvas");
        canvas.AddComponent<Canvas>();
        Host.Step(1, 1000.0 / 60);

        // Built inactive, so the components wake with their fields set.
        var holder = SceneObject.Create<UIRect>(Engine, "holder", canvas.Transform);
        holder.SetActive(false);
        var viewObject = SceneObject.Create<UIRect>(Engine, "list", holder.Transform);
        Viewport = (UIRect)viewObject.Transform;
        Viewport.SizeDelta = viewport;
        Scroll = viewObject.AddComponent<ScrollRect>();
        viewObject.AddComponent<RectMask2D>();
        var contentObject = SceneObject.Create<UIRect>(Engine, "content", viewObject.Transform);
        Content = (UIRect)contentObject.Transform;
        Scroll.Content = Content;
        Scroll.Viewport = Viewport;
        Scroll.MovementType = MovementType.Unrestricted;
        Scroll.Inertia = false;

        View = contentObject.AddComponent<TableView>();
        View.mScrollComponent = Scroll;
        View.maskView = Viewport;
        View.moveContainer = Content;
        View.mAttachDir = edge;
        View.buseloadani = loadAnimation;
        if (withTemplate)
        {
            var itemObject = SceneObject.Create<UIRect>(Engine, "item", contentObject.Transform);
            ((UIRect)itemObject.Transform).SizeDelta = cell;
            Template = itemObject.AddComponent<TableItem>();
            View.minItem = Template;
        }
        var tip = SceneObject.Create<UIRect>(Engine, "empty", viewObject.Transform);
        tip.SetActive(false);
        View.emptyTipObject = tip;
        configure?.Invoke(View);
        holder.SetActive(true);

        Lua.Run($"view = {GameNode.CheckId(contentObject)}");
        Lua.Run("""
            calls = {}
            function render(id, index, record, created)
                calls[#calls + 1] = { id = id, index = index, name = record.name, created = created }
            end
            function make(n)
                records = {}
                for i = 1, n do records[i] = { name = "r" .. i } end
                return records
            end
            utableview.setitemrender(view, nil, render)
            """);
    }

    public GameEngine Engine => _shell.Engine;

    public Harbor.Engine.Hosting.HeadlessHost Host => _shell.Host;

    public NodeLua Lua { get; } = new();

    public UIRect Viewport { get; }

    public UIRect Content { get; }

    public ScrollRect Scroll { get; }

    public TableView View { get; }

    public TableItem? Template { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    public void Step(int frames = 1) => Host.Step(frames, 1000.0 / 60);

    /// <summary>Sets <c>records</c> to <paramref name="count"/> records, shows them, and runs a frame.</summary>
    public void Show(int count, bool reset = true)
    {
        Lua.Run($"utableview.setitems(view, nil, make({count}), {(reset ? "true" : "false")})");
        Step();
    }

    public int CallCount => Convert.ToInt32(Lua.Eval("#calls")[0]);

    public void ClearCalls() => Lua.Run("calls = {}");

    /// <summary>The calls recorded since the last clear: (slot id, 1-based index, record name, created).</summary>
    public (int Id, int Index, string Name, bool Created)[] Calls()
    {
        int n = CallCount;
        var result = new (int, int, string, bool)[n];
        for (int i = 1; i <= n; i++)
        {
            var v = Lua.Eval($"calls[{i}].id, calls[{i}].index, calls[{i}].name, calls[{i}].created");
            result[i - 1] = (Convert.ToInt32(v[0]), Convert.ToInt32(v[1]), (string)v[2]!, (bool)v[3]!);
        }
        return result;
    }

    /// <summary>Scrolls the content so that <paramref name="offset"/> units have moved past the leading edge.</summary>
    public void ScrollBy(float offset)
    {
        var p = View.beginPosition;
        Content.LocalPosition = View.mAttachDir switch
        {
            AttachDirDef.AttachTop => p + new Vector3(0, offset, 0),
            AttachDirDef.AttachBottom => p - new Vector3(0, offset, 0),
            AttachDirDef.AttachLeft => p - new Vector3(offset, 0, 0),
            _ => p + new Vector3(offset, 0, 0),
        };
    }

    /// <summary>The 0-based records shown by the slots (−1 free), by slot.</summary>
    public int[] Shown => [.. View.repositionTileIndexList];

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        Lua.Dispose();
        _shell.Dispose();
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }
}
