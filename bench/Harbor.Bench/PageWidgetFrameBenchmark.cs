using System.Numerics;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Shell;

namespace Harbor.Bench;

/// <summary>
/// Whole engine frames of the page widgets at work against the same book at rest: a book of 20 pages in the
/// middle of a page turn (its curl re-placed, re-parented and re-clipped every frame), and a carousel of 12
/// items on an arc being dragged (a drag event every frame, every item re-placed on the arc). Each runs on an
/// engine of its own with the same canvas; the baseline is an identical book that does not turn, and
/// <c>RestingRedrawn</c> is that book at rest with one page re-tinted every frame, so the UI refills and
/// rebuilds its draw list as it must whenever anything on the canvas changes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PageWidgetFrameBenchmark
{
    private const double FrameMs = 1000.0 / 60;
    // Long enough that the turn never ends while measuring: every measured frame is a frame of the curl.
    private const float EndlessTurn = 1e5f;

    private DirectoryInfo _folder = null!;
    private LuaEnvironment _lua = null!;
    private HeadlessHost _turningHost = null!, _restingHost = null!, _redrawnHost = null!, _arcHost = null!;
    private Image _retinted = null!;
    private bool _tint;
    private ArcView _arc = null!;
    private PointerEventData _drag = null!;
    private float _dragX;
    private float _dragStep = 6;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("harbor-bench-pages-");
        _turningHost = new HeadlessHost(720, 1280);
        var turning = new GameEngine(_turningHost);
        ShellEnvironment.Start(turning, _folder.FullName, _folder.FullName, Settings.Empty);
        _restingHost = new HeadlessHost(720, 1280);
        _redrawnHost = new HeadlessHost(720, 1280);
        _arcHost = new HeadlessHost(720, 1280);
        _lua = new LuaEnvironment();

        var book = Book(Canvas(turning));
        var resting = Book(Canvas(new GameEngine(_restingHost)));
        _retinted = Book(Canvas(new GameEngine(_redrawnHost))).pages[2]!.SceneObject.GetComponent<Image>()!;
        _arc = Arc(Canvas(new GameEngine(_arcHost)));
        Turning();
        Resting();
        book.aniTime = EndlessTurn;
        book.NextPage();

        _drag = new PointerEventData(null) { Position = new Vector2(360, 640), Button = PointerButton.Left };
        _arc.OnBeginDrag(_drag);
        for (int frame = 0; frame < 120; frame++)
        {
            Turning();
            Resting();
            RestingRedrawn();
            ArcDragged();
        }
        if (!book.isplay || resting.isplay || !_arc.isDrag)
            throw new InvalidOperationException("the book is not turning or the arc is not dragged");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _folder.Delete(recursive: true);
    }

    [Benchmark]
    public void Turning() => _turningHost.Step(1, FrameMs);

    [Benchmark(Baseline = true)]
    public void Resting() => _restingHost.Step(1, FrameMs);

    [Benchmark]
    public void RestingRedrawn()
    {
        _tint = !_tint;
        _retinted.Color = _tint ? new Color(0.9f, 0.9f, 0.9f, 1) : Color.White;
        _redrawnHost.Step(1, FrameMs);
    }

    [Benchmark]
    public void ArcDragged()
    {
        // Back and forth across a few hundred pixels, one drag event per frame.
        _dragX += _dragStep;
        if (MathF.Abs(_dragX) > 300) _dragStep = -_dragStep;
        var position = new Vector2(360 + _dragX, 640);
        _drag.Delta = position - _drag.Position;
        _drag.Position = position;
        _arc.OnDrag(_drag);
        _arcHost.Step(1, FrameMs);
    }

    private LuaTable Records(int count)
    {
        var records = _lua.NewTable();
        for (int i = 1; i <= count; i++)
        {
            var record = _lua.NewTable();
            record.Set("index", i);
            records.Set(i, record);
            record.Release();
        }
        return records;
    }

    private static SceneObject Canvas(GameEngine engine)
    {
        var canvas = SceneObject.Create<UIRect>(engine, "canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    private BookView Book(SceneObject canvas)
    {
        var root = Ui(canvas, "book", new Vector2(601, 400), default);
        var book = root.SceneObject.AddComponent<BookView>();
        var page = Ui(root.SceneObject, "page", new Vector2(-0.5f, 0), default);
        page.SceneObject.AddComponent<Image>();
        Ui(page.SceneObject, "picture", new Vector2(200, 200), default).SceneObject.AddComponent<Image>();
        book.moldItem = page.SceneObject.AddComponent<BookItem>();
        book.NextPageClip = Clip(root, "next");
        book.ClippingPlane = Clip(root, "clip");
        book.ShadowL = Ui(root.SceneObject, "shadowL", default, default);
        book.ShadowR = Ui(root.SceneObject, "shadowR", default, default);
        foreach (var shadow in new[] { book.ShadowL, book.ShadowR })
        {
            shadow.SceneObject.AddComponent<Image>();
            shadow.SceneObject.AddComponent<CanvasGroup>();
        }
        book.SetDatas(Records(20), true);
        // From the second spread, so the shadow shows and the corner rises.
        book._curindex = 2;
        book.InitPage();
        return book;
    }

    private static UIRect Clip(UIRect book, string name)
    {
        var clip = Ui(book.SceneObject, name, default, default);
        clip.SceneObject.AddComponent<Image>().RaycastTarget = false;
        clip.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        return clip;
    }

    private ArcView Arc(SceneObject canvas)
    {
        var root = Ui(canvas, "arc", new Vector2(700, 220), default);
        var content = Ui(root.SceneObject, "content", default, default);
        var item = Ui(root.SceneObject, "hero", new Vector2(130, 170), default);
        item.SceneObject.AddComponent<Image>();
        item.SceneObject.SetActive(false);
        var arc = root.SceneObject.AddComponent<ArcView>();
        arc.Content = content;
        arc.Horizontal = true;
        arc.Vertical = false;
        arc.Inertia = false;
        arc.MovementType = MovementType.Unrestricted;
        arc.minItem = item.SceneObject.AddComponent<ArcItem>();
        arc.radius = 700;
        arc.padding = new ArcView.Padding { left = 350, right = 350, spacing = 16 };
        arc.scaleRotae = 0.55f;
        arc.SetDatas(Records(12), true);
        return arc;
    }

    private static UIRect Ui(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var rect = (UIRect)SceneObject.Create<UIRect>(parent.Engine, name, parent.Transform).Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}
