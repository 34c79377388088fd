using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Harbor.Desktop.Rendering;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Raylib_cs;
using Color = Harbor.Engine.Core.Color;
using Font = Harbor.Engine.Rendering.Font;
using Image = Harbor.Engine.UI.Image;
using Texture2D = Harbor.Engine.Rendering.Texture2D;
using Transform = Harbor.Engine.Core.Transform;
using Material = Harbor.Engine.Rendering.Material;

namespace Harbor.Bench;

/// <summary>
/// The UI's cost per frame. "Static": 100 cards of 20 images (one sprite texture) and 3 texts of 20
/// mixed Latin and CJK characters, 2,000 images and 300 texts in all, with nothing changing between
/// frames: one engine frame headless, and one frame in a hidden window with our renderer against
/// Raylib drawing the same quads itself (DrawTexturePro, DrawTextureNPatch and DrawTextEx at the places
/// our layout computed) and against the window frame without UI (clear and swap only). "Text": 300 strings of 20 characters whose
/// content changes every frame, laid out, meshed and drawn by our pipeline (an engine frame), against Raylib's own
/// DrawTextEx of the same strings with the same font, in the same window. The window cases need a
/// display: run them under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UiFrameBenchmark
{
    private const int Cards = 100;
    private const int ImagesPerCard = 20;
    private const int TextsPerCard = 3;
    private const int Strings = 300;
    private const int Characters = 20;
    private const int FontSize = 12;
    private const double FrameMilliseconds = 1000.0 / 60;
    private const string FontFile = "DroidSansFallbackFull.ttf";

    private HeadlessHost _host = null!;
    private GameEngine _engine = null!;
    private DesktopRenderer? _renderer;
    private UISystem _ui = null!;
    private readonly Text[] _texts = new Text[Strings];
    private readonly string[][] _variants = [new string[Strings], new string[Strings]];
    private readonly byte[][][] _utf8 = [new byte[Strings][], new byte[Strings][]];
    private readonly Vector2[] _positions = new Vector2[Strings];
    private Raylib_cs.Font _raylibFont;
    private Raylib_cs.Texture2D _raylibCards;
    private readonly List<(Rectangle Destination, Rectangle Source, Vector4 Border)> _peerImages = new();
    private readonly List<(Vector2 Position, byte[] Text)> _peerTexts = new();
    private Texture2D _cards = null!;
    private int _flip;

    [GlobalSetup(Target = nameof(StaticFrameHeadless))]
    public void SetupHeadless()
    {
        MakeEngine();
        BuildCards();
        _host.Step(5, FrameMilliseconds);
        Report();
    }

    [GlobalSetup(Targets = [nameof(StaticFrameWindow), nameof(EmptyFrameWindow)])]
    public void SetupWindowFrame()
    {
        OpenWindow();
        MakeEngine();
        _renderer = new DesktopRenderer(_engine);
        BuildCards();
        for (var i = 0; i < 5; i++) StaticFrameWindow();
        Report();
    }

    [GlobalSetup(Target = nameof(RaylibStaticFrame))]
    public unsafe void SetupRaylibFrame()
    {
        OpenWindow();
        MakeEngine();
        BuildCards();
        _host.Step(2, FrameMilliseconds);
        CollectPeerDraws();
        fixed (byte* pixels = _cards.Pixels)
        {
            var id = Rlgl.LoadTexture(pixels, _cards.Width, _cards.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            _raylibCards = new Raylib_cs.Texture2D { Id = id, Width = _cards.Width, Height = _cards.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // Our textures sample bilinearly; Raylib's default is nearest, which is less work per pixel.
        Raylib.SetTextureFilter(_raylibCards, TextureFilter.Bilinear);
        LoadRaylibFont();
        for (var i = 0; i < 5; i++) RaylibStaticFrame();
        Console.WriteLine($"// Static (Raylib): {_peerImages.Count} images, {_peerTexts.Count} texts per frame");
    }

    [GlobalSetup(Targets = [nameof(OurText), nameof(RaylibText)])]
    public unsafe void SetupText()
    {
        OpenWindow();
        MakeEngine();
        _renderer = new DesktopRenderer(_engine);
        var fontPath = FindFont();
        var font = Font.FromTrueType(File.ReadAllBytes(fontPath), "bench") ?? throw new InvalidOperationException("no font");
        MakeStrings();

        var canvas = SceneObject.Create<UIRect>(_engine, "Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Strings; i++)
        {
            var obj = SceneObject.Create<UIRect>(_engine, "text" + i, canvas.Transform);
            var rect = (UIRect)obj.Transform;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = new Vector2(256f, FontSize);
            // Raylib's positions are from the top left; ours from the bottom left.
            rect.AnchoredPosition = new Vector2(_positions[i].X, 720f - _positions[i].Y);
            var text = obj.AddComponent<Text>();
            text.Font = font;
            text.FontSize = FontSize;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            text.Content = _variants[0][i];
            _texts[i] = text;
        }
        _host.Step(1, FrameMilliseconds);

        LoadRaylibFont();
        // Both pipelines see every glyph once before timing, so neither pays for rasterising.
        for (var i = 0; i < 4; i++)
        {
            OurText();
            RaylibText();
        }
        Console.WriteLine($"// Text: our draw calls per frame {_renderer.DrawCalls}, glyphs {_texts.Sum(t => t.Mesh.Vertices.Count / 4)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer?.Dispose();
        if (_raylibFont.Texture.Id != 0) Raylib.UnloadFont(_raylibFont);
        if (_raylibCards.Id != 0) Raylib.UnloadTexture(_raylibCards);
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    [Benchmark, BenchmarkCategory("Static")]
    public void StaticFrameHeadless() => _host.Step(1, FrameMilliseconds);

    [Benchmark, BenchmarkCategory("StaticWindow")]
    public void StaticFrameWindow()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
        _host.Step(1, FrameMilliseconds);
        Raylib.EndDrawing();
    }

    [Benchmark, BenchmarkCategory("StaticWindow")]
    public unsafe void RaylibStaticFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
        foreach (var (destination, source, border) in _peerImages)
        {
            if (border == Vector4.Zero)
            {
                Raylib.DrawTexturePro(_raylibCards, source, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
                continue;
            }
            var patch = new NPatchInfo
            {
                Source = source,
                Left = (int)border.X,
                Bottom = (int)border.Y,
                Right = (int)border.Z,
                Top = (int)border.W,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(_raylibCards, patch, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        foreach (var (position, text) in _peerTexts)
        {
            fixed (byte* p = text) Raylib.DrawTextEx(_raylibFont, (sbyte*)p, position, FontSize, 0f, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("StaticWindow")]
    public void EmptyFrameWindow()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
        Raylib.EndDrawing();
    }

    [Benchmark, BenchmarkCategory("Text")]
    public void OurText()
    {
        var strings = _variants[_flip ^= 1];
        for (var i = 0; i < Strings; i++) _texts[i].Content = strings[i];
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
        // One engine frame: its UI phase lays out and meshes the texts, its render phase draws them.
        _host.Step(1, FrameMilliseconds);
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Text")]
    public unsafe void RaylibText()
    {
        var strings = _utf8[_flip ^= 1];
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
        for (var i = 0; i < Strings; i++)
        {
            fixed (byte* text = strings[i]) Raylib.DrawTextEx(_raylibFont, (sbyte*)text, _positions[i], FontSize, 0f, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }

    private void MakeEngine()
    {
        _host = new HeadlessHost(1280, 720);
        _engine = new GameEngine(_host);
        _ui = UISystem.For(_engine);
        FontRegistry.Shared.LoadDefaultFonts(Path.GetDirectoryName(FindFont())!);
    }

    private static void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);
    }

    private void LoadRaylibFont()
    {
        var codepoints = string.Concat(_variants[0]).Concat(string.Concat(_variants[1])).Select(c => (int)c).Distinct().ToArray();
        _raylibFont = Raylib.LoadFontEx(FindFont(), FontSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_raylibFont.Texture, TextureFilter.Bilinear);
    }

    // The quads our layout placed, in Raylib's top-left screen coordinates.
    private void CollectPeerDraws()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var graphic in _engine.Find("Canvas")!.GetComponentsInChildren<Graphic>())
        {
            ((UIRect)graphic.Transform).GetWorldCorners(corners);
            var destination = new Rectangle(corners[0].X, 720f - corners[2].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
            switch (graphic)
            {
                case Image { Sprite: { } sprite } image:
                    var source = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
                    _peerImages.Add((destination, source, image.Type == ImageType.Sliced ? sprite.Border : Vector4.Zero));
                    break;
                case Text text:
                    _peerTexts.Add((new Vector2(destination.X, destination.Y), Encoding.UTF8.GetBytes(text.Content + "\0")));
                    break;
            }
        }
    }

    private void BuildCards()
    {
        var texture = new Texture2D(64, 64, TextureFormat.RGBA32, "cards");
        _cards = texture;
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
            texture.SetPixel(x, y, new Color(x / 63f, y / 63f, 0.5f, 1f));
        texture.Apply();
        Sprite[] sprites =
        [
            new("a", texture, new RectF(0, 0, 32, 32), new Vector2(0.5f, 0.5f)),
            new("b", texture, new RectF(32, 0, 32, 32), new Vector2(0.5f, 0.5f)),
            new("c", texture, new RectF(0, 32, 64, 32), new Vector2(0.5f, 0.5f), border: new Vector4(8, 8, 8, 8)),
        ];
        MakeStrings();

        var canvasObj = SceneObject.Create<UIRect>(_engine, "Canvas");
        canvasObj.AddComponent<Canvas>();
        for (var c = 0; c < Cards; c++)
        {
            var card = SceneObject.Create<UIRect>(_engine, "card" + c, canvasObj.Transform);
            var cardRect = (UIRect)card.Transform;
            cardRect.AnchorMin = cardRect.AnchorMax = Vector2.Zero;
            cardRect.Pivot = Vector2.Zero;
            cardRect.SizeDelta = new Vector2(128f, 72f);
            cardRect.AnchoredPosition = new Vector2(c % 10 * 128f, c / 10 * 72f);
            for (var i = 0; i < ImagesPerCard; i++)
            {
                var obj = SceneObject.Create<UIRect>(_engine, "image" + i, card.Transform);
                var rect = (UIRect)obj.Transform;
                rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
                rect.SizeDelta = new Vector2(24f, 24f);
                rect.AnchoredPosition = new Vector2(12f + i % 5 * 26f, 12f + i / 5 * 16f);
                var image = obj.AddComponent<Image>();
                image.Sprite = sprites[i % sprites.Length];
                if (image.Sprite.Border != Vector4.Zero) image.Type = ImageType.Sliced;
            }
            for (var t = 0; t < TextsPerCard; t++)
            {
                var obj = SceneObject.Create<UIRect>(_engine, "text" + t, card.Transform);
                var rect = (UIRect)obj.Transform;
                rect.SizeDelta = new Vector2(128f, 16f);
                rect.AnchoredPosition = new Vector2(0f, 20f - t * 20f);
                var text = obj.AddComponent<Text>();
                text.FontSize = FontSize;
                text.HorizontalOverflow = HorizontalWrapMode.Overflow;
                text.VerticalOverflow = VerticalWrapMode.Overflow;
                text.Content = _variants[0][(c * TextsPerCard + t) % Strings];
            }
        }
    }

    // Runs in setup only: the figures go into the benchmark log.
    private void Report()
    {
        var lists = _ui.DrawLists;
        var runs = 0;
        foreach (var list in lists) runs += CountRuns(list.Canvas.Transform);
        var drawCalls = _renderer?.DrawCalls ?? _ui.DrawCallCount;
        Console.WriteLine($"// Static: draw calls per frame {drawCalls}, distinct material/texture runs in drawing order {runs}");
    }

    private static int CountRuns(Transform root)
    {
        var runs = 0;
        (Material? Material, Texture? Texture) last = default;
        void Visit(Transform t)
        {
            var graphic = t.SceneObject.GetComponent<Graphic>();
            if (graphic is not null && graphic.IsActiveAndEnabled && graphic.Mesh.Vertices.Count > 0)
            {
                var key = (graphic.MaterialForRendering, graphic.MainTexture);
                if (runs == 0 || !ReferenceEquals(key.MaterialForRendering, last.Material) || !ReferenceEquals(key.MainTexture, last.Texture)) runs++;
                last = key;
            }
            for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
        Visit(root);
        return runs;
    }

    private void MakeStrings()
    {
        const string latin = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        const string cjk = "港口金币商店任务背包设置好友邮件活动排行奖励等级经验战斗队伍公会聊天系统";
        var random = new Random(7);
        for (var v = 0; v < 2; v++)
        {
            for (var i = 0; i < Strings; i++)
            {
                var chars = new char[Characters];
                for (var k = 0; k < Characters; k++)
                {
                    var pool = random.Next(2) == 0 ? latin : cjk;
                    chars[k] = pool[random.Next(pool.Length)];
                }
                _variants[v][i] = new string(chars);
                _utf8[v][i] = Encoding.UTF8.GetBytes(_variants[v][i] + "\0");
            }
        }
        for (var i = 0; i < Strings; i++) _positions[i] = new Vector2(i % 5 * 256f, i / 5 * FontSize);
    }

    private static string FindFont()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "fonts", FontFile);
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts", FontFile);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{FontFile} was found neither next to the benchmark nor in a content/fonts folder above it.");
    }
}
