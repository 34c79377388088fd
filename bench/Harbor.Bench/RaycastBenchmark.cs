using System.Numerics;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Physics;
using Harbor.Engine.Rendering;

namespace Harbor.Bench;

/// <summary>
/// 1,000 ray casts against 1,000 turned boxes scattered through a 100-unit cube, on four layers, half the rays
/// with a mask of two layers. The peer tests every box for every ray (the brute-force loop); setup checks
/// that both find the same collider for every ray.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaycastBenchmark
{
    private const int Boxes = 1000;
    private const int Rays = 1000;

    private PhysicsWorld _world = null!;
    private BoxCollider[] _boxes = null!;
    private Ray[] _rays = null!;
    private int[] _masks = null!;

    [GlobalSetup]
    public void Setup()
    {
        var engine = new GameEngine(new HeadlessHost());
        var random = new Random(11);
        _boxes = new BoxCollider[Boxes];
        for (var i = 0; i < Boxes; i++)
        {
            var obj = new SceneObject(engine, "box" + i) { Layer = i % 4 };
            obj.Transform.LocalPosition = new Vector3(random.NextSingle() * 100f - 50f, random.NextSingle() * 100f - 50f, random.NextSingle() * 100f - 50f);
            obj.Transform.LocalEulerAngles = new Vector3(random.NextSingle() * 360f, random.NextSingle() * 360f, random.NextSingle() * 360f);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 3f);
            _boxes[i] = box;
        }
        _world = PhysicsWorld.For(engine);
        _rays = new Ray[Rays];
        _masks = new int[Rays];
        for (var i = 0; i < Rays; i++)
        {
            var origin = new Vector3(random.NextSingle() * 100f - 50f, random.NextSingle() * 100f - 50f, -80f);
            _rays[i] = new Ray(origin, Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1f)));
            _masks[i] = i % 2 == 0 ? PhysicsWorld.AllLayers : 0b0110;
        }
        for (var i = 0; i < Rays; i++)
        {
            _world.Raycast(_rays[i], 500f, _masks[i], out var indexed);
            var brute = BruteForce(_rays[i], _masks[i]);
            if (!ReferenceEquals(indexed.Collider, brute)) throw new InvalidOperationException($"ray {i}: the index and the brute-force loop disagree");
        }
    }

    [Benchmark(Baseline = true)]
    public int EveryBox()
    {
        var hits = 0;
        for (var i = 0; i < Rays; i++)
        {
            if (BruteForce(_rays[i], _masks[i]) is not null) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int Indexed()
    {
        var hits = 0;
        for (var i = 0; i < Rays; i++)
        {
            if (_world.Raycast(_rays[i], 500f, _masks[i], out _)) hits++;
        }
        return hits;
    }

    private BoxCollider? BruteForce(Ray ray, int mask)
    {
        BoxCollider? nearest = null;
        var best = 500f;
        foreach (var box in _boxes)
        {
            if ((mask & (1 << box.SceneObject.Layer)) == 0 || !box.Raycast(ray, best, out var hit)) continue;
            best = hit.Distance;
            nearest = box;
        }
        return nearest;
    }
}
