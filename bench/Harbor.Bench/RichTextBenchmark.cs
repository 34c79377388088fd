using System.Numerics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Harbor.ContentBuilder;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using Harbor.Shell;
using Managers;

namespace Harbor.Bench;

/// <summary>
/// Rich text at work. "Relayout": 300 chat lines of 40 characters, each with 3 animated emoji and 1 link, whose
/// content changes every frame (two variants in turn, differing in the link's last letter), as whole headless frames
/// (parse, layout, mesh, tag objects placed the frame after), against 300 plain texts of the same glyph count
/// changing the same way. "LayoutOnly": the text layout alone of the markup the emoji lines become against the
/// plain lines.
/// "Static": the same emoji lines with nothing changing but their emoji's frames. "Split": a 100,000-character
/// text split into pages of a 600×800 box, against one layout of the whole text in a box that shows all of it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RichTextBenchmark
{
    private const int Lines = 300;
    private const double FrameMs = 1000.0 / 60;
    private const string Emoji = "<t=2,emoji,Assets/allres/emoji/smile0.sprite|Assets/allres/emoji/smile1.sprite|Assets/allres/emoji/smile2.sprite>e</t>";

    private DirectoryInfo _folder = null!;
    private HeadlessHost _host = null!;
    private GameEngine _engine = null!;
    // The plain lines live in an engine of their own, so neither case's frame carries the other's texts.
    private HeadlessHost _plainHost = null!;
    private readonly List<TextEmoji> _emoji = [];
    private readonly List<Text> _plain = [];
    private readonly string[][] _emojiVariants = [new string[Lines], new string[Lines]];
    private readonly string[][] _plainVariants = [new string[Lines], new string[Lines]];
    private TextEx _page = null!;
    private string _story = "";
    private TextGenerator _whole = null!;
    private TextGenerationSettings _wholeSettings;
    private int _flip;
    private readonly string[][] _parsedVariants = [new string[Lines], new string[Lines]];
    private readonly TextGenerator _generator = new(FontRegistry.Shared);
    private TextGenerationSettings _lineSettings;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("harbor-bench-richtext-");
        var package = BuildContent(_folder.FullName);
        zxlogger.enablecsmsg = false;
        _host = new HeadlessHost(720, 1280);
        _engine = new GameEngine(_host);
        ShellEnvironment.Start(_engine, package, Path.Combine(_folder.FullName, "data"), Settings.Empty);
        FontRegistry.Shared.LoadDefaultFonts(Path.Combine(RepositoryRoot(), "content", "fonts"));
        var resources = GameCenter.mIns.m_ResMgr;
        var launch = resources.StartRoutine(resources.LaunchOne());
        while (!launch.IsDone) _host.Step(1, FrameMs);
        if (resources.LoadSyncAssetBundle(["emoji", "comatlas1"]) != "") throw new InvalidOperationException("the emoji bundle did not load");

        var canvas = SceneObject.Create<UIRect>(_engine, "canvas");
        canvas.AddComponent<Canvas>();
        _plainHost = new HeadlessHost(720, 1280);
        var plainCanvas = SceneObject.Create<UIRect>(new GameEngine(_plainHost), "canvas");
        plainCanvas.AddComponent<Canvas>();
        for (var i = 0; i < Lines; i++)
        {
            for (var v = 0; v < 2; v++)
            {
                // The variants differ in the last letter, so a frame lays every line out again while its tag objects stay put.
                var who = "p" + (i % 1000).ToString("000");
                var shop = v == 0 ? "shop" : "shoq";
                _emojiVariants[v][i] = $"{who}: nice {Emoji} game {Emoji} well {Emoji}, see our <t=3,4DA6FF,{shop}>go</t>";
                _plainVariants[v][i] = Regex.Replace(Regex.Replace(_emojiVariants[v][i], "<t=2,[^>]*>e</t>", "x"), "<t=3,[^,]*,([^>]*)>[^<]*</t>", "$1");
            }
            _emoji.Add(Line<TextEmoji>(canvas, i, _emojiVariants[0][i]));
            _plain.Add(Line<Text>(plainCanvas, i, _plainVariants[0][i]));
        }
        _host.Step(3, FrameMs);
        _plainHost.Step(3, FrameMs);
        var glyphs = _emoji.Sum(t => t.CachedTextGenerator.CharacterCountVisible);
        var plainGlyphs = _plain.Sum(t => t.CachedTextGenerator.CharacterCountVisible);
        if (glyphs != plainGlyphs || _emoji[0].Tags.Count != 4) throw new InvalidOperationException($"glyphs {glyphs} and {plainGlyphs}, tags {_emoji[0].Tags.Count}");
        Console.WriteLine($"// {Lines} lines, {_plainVariants[0][0].Length} characters ({glyphs / Lines} glyphs) a line, {_emoji[0].Transform.ChildCount} tag objects a line");
        var parser = Line<TextEmoji>(canvas, Lines, "");
        parser.SceneObject.SetActive(false);
        for (var v = 0; v < 2; v++)
            for (var i = 0; i < Lines; i++) _parsedVariants[v][i] = parser.ParseText(_emojiVariants[v][i]);
        _lineSettings = _emoji[0].GetGenerationSettings(new Vector2(700, 30));

        _story = string.Concat(Enumerable.Repeat("The harbour woke before the gulls, 港口在海鸥之前醒来。 ", 100_000 / 40 + 1))[..100_000];
        _page = SceneObject.Create<UIRect>(_engine, "page", canvas.Transform).AddComponent<TextEx>();
        ((UIRect)_page.Transform).SizeDelta = new Vector2(600, 800);
        _page.FontSize = 24;
        _page.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _page.VerticalOverflow = VerticalWrapMode.Truncate;
        _whole = new TextGenerator(FontRegistry.Shared);
        _wholeSettings = _page.GetGenerationSettings(new Vector2(600, 800)) with { VerticalOverflow = VerticalWrapMode.Overflow };
        Console.WriteLine($"// story: {utext.SplitString(_page, _story).Count} pages");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
        _folder.Delete(recursive: true);
    }

    [Benchmark, BenchmarkCategory("Relayout")]
    public void EmojiLinesRelaidOut()
    {
        var strings = _emojiVariants[_flip ^= 1];
        for (var i = 0; i < Lines; i++) _emoji[i].Content = strings[i];
        _host.Step(1, FrameMs);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Relayout")]
    public void PlainLinesRelaidOut()
    {
        var strings = _plainVariants[_flip ^= 1];
        for (var i = 0; i < Lines; i++) _plain[i].Content = strings[i];
        _plainHost.Step(1, FrameMs);
    }

    /// <summary>The layout alone of the markup the emoji lines become (quad and colour tags), every line laid out afresh.</summary>
    [Benchmark, BenchmarkCategory("LayoutOnly")]
    public void LayOutParsedLines()
    {
        var strings = _parsedVariants[_flip ^= 1];
        for (var i = 0; i < Lines; i++) _generator.Populate(strings[i], _lineSettings);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("LayoutOnly")]
    public void LayOutPlainLines()
    {
        var strings = _plainVariants[_flip ^= 1];
        for (var i = 0; i < Lines; i++) _generator.Populate(strings[i], _lineSettings);
    }

    [Benchmark, BenchmarkCategory("Static")]
    public void EmojiLinesStatic() => _host.Step(1, FrameMs);

    [Benchmark, BenchmarkCategory("Split")]
    public int SplitIntoPages() => utext.SplitString(_page, _story).Count;

    [Benchmark(Baseline = true), BenchmarkCategory("Split")]
    public int LayOutOnce()
    {
        _whole.Invalidate();
        _whole.Populate(_story, _wholeSettings);
        return _whole.LineCount;
    }

    private static T Line<T>(SceneObject canvas, int i, string content) where T : Text, new()
    {
        var obj = SceneObject.Create<UIRect>(canvas.Engine, "line" + i, canvas.Transform);
        var rect = (UIRect)obj.Transform;
        rect.SizeDelta = new Vector2(700, 30);
        rect.AnchoredPosition = new Vector2(0, 600 - i * 4);
        var text = obj.AddComponent<T>();
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    private static string BuildContent(string root)
    {
        var source = Path.Combine(root, "source");
        Write(source, "content.json", """
            {
              "version": { "canupdate": true, "visitor": 0, "haslualog": 1, "hasclog": 1, "lanstr": "en", "tdgakey": "",
                           "masterurl1": "", "chaturl1": "", "ver": 1 },
              "bundles": [
                { "name": "emoji", "include": ["Assets/allres/emoji/**"] },
                { "name": "comatlas1", "include": ["Assets/allres/comatlas1/**"] }
              ],
              "sprites": [ { "include": ["Assets/allres/emoji/**.png"], "pivot": [0.5, 0.5], "ppu": 100 } ]
            }
            """u8.ToArray());
        var icons = Path.Combine(RepositoryRoot(), "content", "demo", "Assets", "allres", "ui", "icons");
        Write(source, "bg_logo.png", File.ReadAllBytes(Path.Combine(icons, "coin.png")));
        Write(source, "channelcfg.txt", "bench"u8.ToArray());
        Write(source, "Assets/allzclua/zstart/startup.lua", "startup = {}\nfunction startup.lauchgame() end\n"u8.ToArray());
        for (var f = 0; f < 3; f++)
            Write(source, $"Assets/allres/emoji/smile{f}.png", File.ReadAllBytes(Path.Combine(icons, $"smile{f}.png")));
        Write(source, "Assets/allres/comatlas1/UI_nengliang_wenhao.png", File.ReadAllBytes(Path.Combine(icons, "coin.png")));
        var package = Path.Combine(root, "package");
        var errors = new StringWriter();
        if (BuilderCli.Run(["build", source, "--out", package], TextWriter.Null, errors) != 0) throw new InvalidOperationException(errors.ToString());
        return package;
    }

    private static void Write(string folder, string relative, byte[] data)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Harbor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Harbor.slnx not found above " + AppContext.BaseDirectory);
    }
}
