using System.Numerics;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Shell;

namespace Harbor.Bench;

/// <summary>
/// The table view scrolled continuously over 1,000 and over 100,000 records, each view in its own engine: a
/// 400×500 viewport of 100-high rows (7 slots), the content moved by 40 units every frame through the middle
/// of the records (a row enters every two or three frames; every 250 frames it jumps back and the whole window
/// is rendered again). A frame is one whole headless engine frame. Names have the same length in both lists
/// ("player 000501"), so their texts cost the same to lay out. The Lua render function sets a text and an
/// image colour (<c>Frame*</c>); <c>Frame100kRenderNothing</c> uses an empty one, so what it allocates is the
/// view's and the frame's own. Slot re-use: the window moved by one row and rendered, which re-uses one slot
/// (<c>ReuseSlot</c>), against the same Lua render call made directly (<c>RenderCallAlone</c>, baseline).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TableViewBenchmark
{
    private const double FrameMs = 1000.0 / 60;
    private const float Step = 40f;
    private const int Period = 250;

    private const string Script = """
        parts = {}
        function render(id, index, record, created)
          local p = parts[id]
          if not p then
            local t = harbor.GameNode.GetFigure(id).Transform
            p = { label = t:Find("Label").SceneObject:GetComponentByName("Text") }
            parts[id] = p
          end
          p.label.Content = record.name
          zimage.setcolor(id, "Icon", record.r, 128, 64, 255)
        end
        function nothing(id, index, record, created) end
        function make(n)
          local records = {}
          for i = 1, n do records[i] = { name = string.format("player %06d", i), r = i % 256 } end
          return records
        end
        """;

    private sealed class Stage
    {
        public required HeadlessHost Host { get; init; }
        public required TableView View { get; init; }
        public required UIRect Content { get; init; }
        public required float Start { get; init; }
        public int Frame;

        public void Run()
        {
            Content.LocalPosition = new Vector3(0, Start + Frame % Period * Step, 0);
            Frame++;
            Host.Step(1, FrameMs);
        }
    }

    private DirectoryInfo _folder = null!;
    private LuaEnvironment _lua = null!;
    private readonly List<string> _errors = [];
    private Stage _stage = null!;
    private LuaFunction _render = null!;
    private LuaTable _records = null!;
    private int _reuseHead, _reuseSlot;

    // One shell runs per process, so each case builds its own engine, shell and Lua.
    [GlobalSetup(Target = nameof(Frame1k))]
    public void SetupSmall() => Prepare(1_000, "render");

    [GlobalSetup(Target = nameof(Frame100k))]
    public void SetupLarge() => Prepare(100_000, "render");

    [GlobalSetup(Target = nameof(Frame100kRenderNothing))]
    public void SetupSilent() => Prepare(100_000, "nothing");

    [GlobalSetup(Targets = [nameof(ReuseSlot), nameof(RenderCallAlone)])]
    public void SetupReuse()
    {
        Prepare(100_000, "render");
        _reuseHead = _stage.View.currFirstIndex;
        _reuseSlot = Slots(_stage.View)[0].m_objid;
        for (int i = 0; i < 100; i++)
        {
            ReuseSlot();
            RenderCallAlone();
        }
        if (_errors.Count > 0) throw new InvalidOperationException(_errors[0]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _render.Release();
        _records.Release();
        _lua.Dispose();
        _folder.Delete(recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public void Frame1k() => _stage.Run();

    [Benchmark, BenchmarkCategory("Frame")]
    public void Frame100k() => _stage.Run();

    [Benchmark, BenchmarkCategory("Frame")]
    public void Frame100kRenderNothing() => _stage.Run();

    /// <summary>One row forward or back: the record that enters takes the slot of the one that leaves.</summary>
    [Benchmark, BenchmarkCategory("Reuse")]
    public void ReuseSlot()
    {
        _reuseHead += _reuseHead % 2 == 0 ? 1 : -1;
        _stage.View.DoScroll(_reuseHead, false);
        _stage.View.RenderItem();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Reuse")]
    public void RenderCallAlone()
    {
        var call = _render.PrepareCall();
        call.Push(_reuseSlot);
        call.Push(_reuseHead + 7L);
        call.PushElement(_records, _reuseHead + 7L);
        call.Push(false);
        call.Invoke();
    }

    private void Prepare(int records, string render)
    {
        _folder = Directory.CreateTempSubdirectory("harbor-bench-table-");
        var host = new HeadlessHost(720, 1280);
        var engine = new GameEngine(host);
        ShellEnvironment.Start(engine, _folder.FullName, _folder.FullName, Settings.Empty);
        _lua = new LuaEnvironment();
        _lua.ScriptError += _errors.Add;
        var exports = typeof(utableview).Assembly.GetType("Harbor.Lua.Generated.LuaExports", throwOnError: true)!;
        exports.GetMethod("RegisterAll")!.Invoke(null, [_lua]);
        Run(Script);

        var canvas = SceneObject.Create<UIRect>(engine, "canvas");
        canvas.AddComponent<Canvas>();
        var holder = SceneObject.Create<UIRect>(engine, "holder", canvas.Transform);
        holder.SetActive(false);
        var viewport = SceneObject.Create<UIRect>(engine, "list", holder.Transform);
        ((UIRect)viewport.Transform).SizeDelta = new Vector2(400, 500);
        viewport.AddComponent<RectMask2D>();
        var content = SceneObject.Create<UIRect>(engine, "content", viewport.Transform);
        var view = content.AddComponent<TableView>();
        var item = SceneObject.Create<UIRect>(engine, "item", content.Transform);
        ((UIRect)item.Transform).SizeDelta = new Vector2(380, 100);
        item.AddComponent<Image>();
        var label = SceneObject.Create<UIRect>(engine, "Label", item.Transform);
        ((UIRect)label.Transform).SizeDelta = new Vector2(300, 40);
        label.AddComponent<Text>();
        var icon = SceneObject.Create<UIRect>(engine, "Icon", item.Transform);
        ((UIRect)icon.Transform).SizeDelta = new Vector2(60, 60);
        icon.AddComponent<Image>();
        view.maskView = (UIRect)viewport.Transform;
        view.moveContainer = (UIRect)content.Transform;
        view.minItem = item.AddComponent<TableItem>();
        view.buseloadani = false;
        holder.SetActive(true);
        host.Step(1, FrameMs);

        int id = GameNode.CheckId(content);
        Run($"records = make({records}) utableview.setitemrender({id}, nil, {render}) utableview.setitems({id}, nil, records, true)");
        _render = (LuaFunction)_lua.GetGlobal("render")!;
        _records = (LuaTable)_lua.GetGlobal("records")!;
        // Through the middle of the records, so the head is found deep in the list.
        _stage = new Stage { Host = host, View = view, Content = (UIRect)content.Transform, Start = records / 2 * 100f };
        for (int i = 0; i < 2 * Period; i++)
            _stage.Run();
        if (render == "render")
            Verify(_stage);
        if (_errors.Count > 0) throw new InvalidOperationException(_errors[0]);
    }

    /// <summary>The view's slots: the active items under its object (the template is the inactive one).</summary>
    private static List<TableItem> Slots(TableView view)
    {
        var slots = new List<TableItem>();
        for (int i = 0; i < view.Transform.ChildCount; i++)
        {
            var child = view.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<TableItem>() is { } item) slots.Add(item);
        }
        return slots;
    }

    private void Run(string code)
    {
        if (!_lua.DoString(code, "=bench")) throw new InvalidOperationException(_errors.Count > 0 ? _errors[^1] : "script failed");
    }

    /// <summary>Every slot that shows a record stands in its place with the record's name.</summary>
    private static void Verify(Stage stage)
    {
        var view = stage.View;
        var slots = Slots(view);
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var record = view.GetIndex(slot);
            var text = (Text)slot.Transform.Find("Label")!.SceneObject.GetComponentByName("Text")!;
            var y = slot.Transform.LocalPosition.Y;
            if (record < 0 || text.Content != $"player {record + 1:D6}" || MathF.Abs(y - (-50 - 100 * record)) > 0.01f)
                throw new InvalidOperationException($"slot {i}: record {record}, \"{text.Content}\" at {y}");
        }
    }
}
