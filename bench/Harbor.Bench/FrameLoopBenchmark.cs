using BenchmarkDotNet.Attributes;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Tweening;

namespace Harbor.Bench;

/// <summary>
/// One engine frame over 10,000 scene objects, 1,000 of them with an Update doing trivial work, and
/// 200 running tweens, against a plain loop doing the same calls and the same tween math.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Objects = 10_000;
    private const int Workers = 1_000;
    private const int Tweens = 200;
    private const float TweenSeconds = 1f;
    private const float FrameSeconds = 1f / 60f;

    private HeadlessHost _host = null!;
    private readonly TweenEngine _tweensAlone = new();
    private readonly float[] _aloneValues = new float[Tweens];
    private readonly TickBehaviour[] _workers = new TickBehaviour[Workers];
    private readonly float[] _tweenValues = new float[Tweens];
    private readonly float[] _floorElapsed = new float[Tweens];

    /// <summary>A behaviour with a trivial Update; the floor calls the same Update through <see cref="RunUpdate"/>.</summary>
    public class TickBehaviour : Behaviour
    {
        public int Ticks;

        public void RunUpdate() => Update();

        protected override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1280, 720);
        var engine = new GameEngine(_host);
        // Ten objects per root: one root with the behaviour and nine plain children.
        for (var i = 0; i < Objects / 10; i++)
        {
            var root = new SceneObject(engine, "root" + i);
            _workers[i] = root.AddComponent<TickBehaviour>();
            for (var c = 0; c < 9; c++) new SceneObject(engine, "child" + c).Transform.SetParent(root.Transform, false);
        }
        for (var i = 0; i < Tweens; i++)
        {
            var slot = i;
            engine.Tweens.To(() => _tweenValues[slot], v => _tweenValues[slot] = v, 100f, TweenSeconds)
                .SetEase(Ease.InOutQuad)
                .SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < Tweens; i++)
        {
            var slot = i;
            _tweensAlone.To(() => _aloneValues[slot], v => _aloneValues[slot] = v, 100f, TweenSeconds)
                .SetEase(Ease.InOutQuad)
                .SetLoops(-1, LoopType.Yoyo);
        }
        _host.Step(10, FrameSeconds * 1000);
        _tweensAlone.Update(FrameSeconds, FrameSeconds);
        CheckEveryWorkerRan(10);
        if (_tweenValues.Any(v => v <= 0) || _aloneValues.Any(v => v <= 0))
            throw new InvalidOperationException("A tween did not move in the first frames");
    }

    /// <summary>Every frame and every floor call updates every worker once, so all of them count the same.</summary>
    [GlobalCleanup]
    public void Cleanup() => CheckEveryWorkerRan(_workers[0].Ticks);

    private void CheckEveryWorkerRan(int ticks)
    {
        for (var i = 0; i < _workers.Length; i++)
            if (_workers[i].Ticks != ticks)
                throw new InvalidOperationException($"Worker {i} ran {_workers[i].Ticks} updates, expected {ticks}");
    }

    /// <summary>The tween share of a frame, for reading the engine's overhead by part.</summary>
    [Benchmark]
    public void TweensAlone() => _tweensAlone.Update(FrameSeconds, FrameSeconds);

    [Benchmark]
    public void EngineFrame() => _host.Step(1, FrameSeconds * 1000);

    [Benchmark(Baseline = true)]
    public void Floor()
    {
        for (var i = 0; i < _workers.Length; i++) _workers[i].RunUpdate();
        for (var i = 0; i < Tweens; i++)
        {
            var elapsed = _floorElapsed[i] = (_floorElapsed[i] + FrameSeconds) % (2 * TweenSeconds);
            var forward = elapsed < TweenSeconds;
            var t = (forward ? elapsed : 2 * TweenSeconds - elapsed) / TweenSeconds;
            _tweenValues[i] = 100f * EaseCurves.Evaluate(Ease.InOutQuad, t);
        }
    }
}
