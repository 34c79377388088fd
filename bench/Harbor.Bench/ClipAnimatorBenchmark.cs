using System.Numerics;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Animation;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Bench;

/// <summary>
/// 100 animators, each in a looping state whose clip drives six curves of its object (position x and y, the
/// z angle, scale x and y, and a child's position x), advanced by one 60 Hz frame. The floor is a plain loop
/// that evaluates the same curves at the same times and writes the same transforms directly.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ClipAnimatorBenchmark
{
    private const int Count = 100;
    private const float Frame = 1f / 60;

    private Animator[] _animators = null!;
    private Transform[] _roots = null!, _children = null!;
    private AnimationCurve[] _curves = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        var engine = new GameEngine(new HeadlessHost());
        _curves =
        [
            AnimationCurve.Linear((0f, 0f), (0.5f, 40f), (1f, 0f)),
            new AnimationCurve([new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 20f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f)]),
            AnimationCurve.Linear((0f, -15f), (0.5f, 15f), (1f, -15f)),
            AnimationCurve.Linear((0f, 1f), (0.25f, 1.2f), (0.75f, 0.8f), (1f, 1f)),
            AnimationCurve.Linear((0f, 1f), (0.25f, 0.8f), (0.75f, 1.2f), (1f, 1f)),
            AnimationCurve.Linear((0f, 0f), (1f, 10f)),
        ];
        string[] properties = ["localPosition.x", "localPosition.y", "localEulerAngles.z", "localScale.x", "localScale.y", "localPosition.x"];
        var bindings = properties.Select((p, i) => ClipBinding.Create(i == 5 ? "arm" : "", p, _curves[i], out _)!).ToArray();
        var clip = new AnimationClip("bob", bindings, 1f, loop: true);
        var controller = new AnimatorController("c", [new AnimatorLayer("Base", [new AnimatorState("bob", clip)])]);

        _animators = new Animator[Count];
        _roots = new Transform[Count];
        _children = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            var root = new SceneObject(engine, "hero" + i);
            var arm = new SceneObject(engine, "arm");
            arm.Transform.SetParent(root.Transform, false);
            _animators[i] = root.AddComponent<Animator>();
            _animators[i].Controller = controller;
            _animators[i].Enabled = false; // advanced by the benchmark alone
            _roots[i] = root.Transform;
            _children[i] = arm.Transform;
        }
        for (var i = 0; i < 120; i++)
        {
            Animators();
            PlainLoop();
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _time += Frame;
        var t = _time % 1f;
        for (var i = 0; i < Count; i++)
        {
            var root = _roots[i];
            root.LocalPosition = new Vector3(_curves[0].Evaluate(t), _curves[1].Evaluate(t), root.LocalPosition.Z);
            var angles = root.LocalEulerAngles;
            root.LocalEulerAngles = new Vector3(angles.X, angles.Y, _curves[2].Evaluate(t));
            root.LocalScale = new Vector3(_curves[3].Evaluate(t), _curves[4].Evaluate(t), root.LocalScale.Z);
            var child = _children[i];
            child.LocalPosition = new Vector3(_curves[5].Evaluate(t), child.LocalPosition.Y, child.LocalPosition.Z);
        }
    }

    [Benchmark]
    public void Animators()
    {
        foreach (var animator in _animators) animator.Advance(Frame);
    }
}
