using System.Numerics;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using Harbor.Shell;

namespace Harbor.Bench;

/// <summary>
/// Whole headless frames of a UI with 20 each of: an envelope with its letter in a stage (its count-up and
/// stage geometry run every frame), a three-ring ripple, a spinner and a growing progress line.
/// <c>Running</c> has every animator at work; <c>Idle</c> (the baseline) is the same tree with the animators
/// disabled and no stage started, so the difference is what the animators cost a frame, layout and mesh
/// refills of what they move included.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnimatorFrameBenchmark
{
    private const int Sets = 20;
    private const double FrameMs = 1000.0 / 60;
    // Long enough that no stage ends while measuring (a stage's end allocates its successor), so every
    // measured frame is a frame of the same stage; its count-up then rarely moves the rectangles.
    private const float LongStage = 1e5f;

    private DirectoryInfo _folder = null!;
    private HeadlessHost _runningHost = null!, _idleHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("harbor-bench-animators-");
        _runningHost = new HeadlessHost(720, 1280);
        var running = new GameEngine(_runningHost);
        ShellEnvironment.Start(running, _folder.FullName, _folder.FullName, Settings.Empty);
        _idleHost = new HeadlessHost(720, 1280);
        var idle = new GameEngine(_idleHost);

        var envelopes = Build(running, enabled: true);
        Build(idle, enabled: false);
        foreach (var envelope in envelopes)
            envelope.PlayOpen(null);
        for (int frame = 0; frame < 120; frame++)
        {
            Running();
            Idle();
        }
        if (envelopes.Any(e => !e.isPlay || !ucsglide.checkid(e.SceneObject, 1)))
            throw new InvalidOperationException("the envelopes are not in their cover stage");
    }

    [GlobalCleanup]
    public void Cleanup() => _folder.Delete(recursive: true);

    [Benchmark]
    public void Running() => _runningHost.Step(1, FrameMs);

    [Benchmark(Baseline = true)]
    public void Idle() => _idleHost.Step(1, FrameMs);

    private static List<EnvelopeAnimation> Build(GameEngine engine, bool enabled)
    {
        var canvas = SceneObject.Create<UIRect>(engine, "canvas");
        canvas.AddComponent<Canvas>();
        var envelopes = new List<EnvelopeAnimation>();
        for (int i = 0; i < Sets; i++)
        {
            var set = Rect(canvas, "set" + i, new Vector2(300, 300), new Vector2(0, i * 10));
            set.SetActive(false);
            envelopes.Add(Envelope(set));

            var ripple = Rect(set, "ripple", new Vector2(100, 100)).AddComponent<LightCircleEffect>();
            ripple.vcircleImg = [.. Enumerable.Range(0, 3).Select(r => Rect(ripple.SceneObject, "ring" + r, new Vector2(100, 100)).AddComponent<Image>())];
            ripple.delaytm = 0.3f;
            ripple.fadeeffect = -1;
            ripple.Enabled = enabled;

            var spinner = Rect(set, "spinner", new Vector2(40, 40));
            spinner.AddComponent<Image>();
            var spin = spinner.AddComponent<RotateAnimation>();
            spin.speedz = -6;
            spin.Enabled = enabled;

            var bar = Rect(set, "bar", new Vector2(200, 10));
            bar.AddComponent<Image>();
            var line = bar.AddComponent<LineAnimator>();
            line.aniTime = LongStage;
            line.Enabled = enabled;
            set.SetActive(true);
        }
        return envelopes;
    }

    private static EnvelopeAnimation Envelope(SceneObject set)
    {
        var root = Rect(set, "envelope", new Vector2(240, 150));
        var e = root.AddComponent<EnvelopeAnimation>();
        e.anitime = LongStage;
        e.mask1 = Ui(root, "mask1", new Vector2(240, 150), default);
        e.mask2 = Ui(root, "mask2", new Vector2(240, 60), new Vector2(0, 45));
        e.cover2 = Ui(root, "cover2", new Vector2(240, 60), new Vector2(0, 47));
        e.shadowL = Ui(root, "shadowL", new Vector2(8, 50), new Vector2(-116, 45));
        e.shadowR = Ui(root, "shadowR", new Vector2(8, 50), new Vector2(116, 45));
        e.rootMail = Ui(e.mask1.SceneObject, "rootMail", new Vector2(200, 40), new Vector2(0, -10));
        e.mailview = Ui(e.rootMail.SceneObject, "mailview", new Vector2(200, 40), default);
        e.rootout = Ui(root, "rootout", new Vector2(200, 40), new Vector2(0, -10));
        foreach (var part in new[] { e.mask2, e.cover2, e.shadowL, e.shadowR, e.mailview })
            part.SceneObject.AddComponent<Image>();
        var sheet = Rect(e.mailview.SceneObject, "sheet", new Vector2(200, 40));
        sheet.AddComponent<Image>();
        e.MailAni = sheet.AddComponent<MailAnimation>();
        return e;
    }

    private static SceneObject Rect(SceneObject parent, string name, Vector2 size, Vector2 position = default) =>
        Ui(parent, name, size, position).SceneObject;

    private static UIRect Ui(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var rect = (UIRect)SceneObject.Create<UIRect>(parent.Engine, name, parent.Transform).Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}
