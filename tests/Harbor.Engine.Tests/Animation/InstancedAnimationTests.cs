/*
 * Covers animation baked into vertex frames: how a clock picks two frames and a blend, how
 * instances advance under a manager, how they are grouped into draw batches, and which baked
 * records are refused. Sampling and decoding are called directly, while the other tests build
 * figures on a fixture engine, step it and read the instance or the instancing manager. The
 * helpers at the end make matching meshes, animations and figures, so a test passes its own mesh
 * or material only where sharing or a mismatch matters.
 */
using System.Numerics;
using Harbor.Engine.Animation;
using Harbor.Engine.Content;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Animation;

public class InstancedAnimationTests
{
    private readonly EngineFixture _f = new();

    // Five frames at 10 a second: from the first to the last frame takes 0.4 s.
    public static TheoryData<WrapMode, double, int, int, float> Samples => new()
    {
        { WrapMode.Loop, 0.25, 2, 3, 0.5f },
        { WrapMode.Loop, 0.45, 4, 0, 0.5f },   // the last frame blends back into the first
        { WrapMode.Loop, 0.55, 0, 1, 0.5f },   // wrapped after five frames (0.5 s)
        { WrapMode.Loop, -0.05, 4, 0, 0.5f },  // backward from the start
        { WrapMode.PingPong, 0.45, 3, 4, 0.5f }, // on the way back
        { WrapMode.PingPong, 0.85, 0, 1, 0.5f }, // forward again after 0.8 s
        { WrapMode.ClampForever, 3.0, 4, 4, 0f },
        { WrapMode.ClampForever, -1.0, 0, 1, 0f },
        { WrapMode.Once, 0.35, 3, 4, 0.5f },
        { WrapMode.Once, 0.5, 0, 1, 0f },      // a finished clip stands on its first frame
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_clock_falls_between_the_frames_its_wrap_mode_gives(WrapMode wrap, double seconds, int from, int to, float blend)
    {
        // The clip starts at frame 10 of its animation, so the result must be offset by the clip's
        // first frame and not count from 0.
        var clip = new BakedClip("c", 10, 5, 10f, wrap);

        var frame = BakedAnimation.Sample(clip, seconds);

        Assert.Equal(10 + from, frame.From);
        Assert.Equal(10 + to, frame.To);
        Assert.Equal(blend, frame.Blend, 3);
    }

    [Fact]
    public void Instances_advance_at_their_speed_under_the_manager_and_a_clip_played_once_stops()
    {
        var manager = _f.Create("managers");
        manager.AddComponent<AnimationManager>();
        manager.AddComponent<AnimationManager>(); // a second one stands by: no double speed
        // Each figure gets its own animation, mesh and material here; the test is about clocks,
        // not batches.
        var (fast, _) = Figure("fast", Animation(Mesh(3), 3));
        var (once, _) = Figure("once", Animation(Mesh(3), 3));
        fast.Speed = 2f;
        fast.Play("walk");
        once.Play("wave");

        _f.Step(4, 35); // 0.14 s

        // The clip time already includes the speed: 0.14 s × 2. That is frame 2.8 of "walk".
        Assert.Equal(0.28, fast.ClipTime, 5);
        Assert.Equal(new BakedFrame(2, 3, 0.8f), Round(fast.Frame));
        // At normal speed 0.14 s is frame 1.4, and "wave" begins at frame 4, which gives 5.4.
        Assert.Equal(new BakedFrame(5, 6, 0.4f), Round(once.Frame));

        _f.Step(5, 35); // 0.315 s in all: past the 0.3 s from the first to the last frame of "wave"

        Assert.Equal(new BakedFrame(2, 3, 0.3f), Round(fast.Frame)); // 6.3 frames into a loop of four
        Assert.True(fast.IsPlaying);
        Assert.False(once.IsPlaying);
        // Compared without rounding, since a finished clip stands exactly on its first frame with
        // no blend.
        Assert.Equal(new BakedFrame(4, 5, 0f), once.Frame);
    }

    /// <summary>
    /// Rounds only the blend, so that whole records can be compared despite floating-point error in
    /// the clock.
    /// </summary>
    private static BakedFrame Round(BakedFrame f) => f with { Blend = MathF.Round(f.Blend, 3) };

    [Fact]
    public void Instances_of_one_mesh_material_and_animation_share_one_batch()
    {
        var mesh = Mesh(3);
        var animation = Animation(mesh, 3);
        var material = new Material("figure", ShaderRegistry.DefaultName);
        var other = new Material("other", ShaderRegistry.DefaultName);
        var managers = _f.Create("managers");
        var instancing = managers.AddComponent<InstancingManager>();
        // Five figures share mesh, material and animation and fall into one batch. The sixth
        // differs in its material alone, which is enough for a second one.
        for (var i = 0; i < 5; i++) Figure("a" + i, animation, mesh, material);
        Figure("b", animation, mesh, other);

        _f.Step();

        Assert.Equal(2, instancing.BatchCount);
        Assert.Equal(5, instancing.Batches[0].Instances.Count);
        Assert.Same(other, instancing.Batches[1].Material);
        Assert.Same(instancing, InstancingManager.Active(_f.Engine));
    }

    [Fact]
    public void An_animation_baked_from_another_mesh_is_reported_once_naming_both_and_not_drawn()
    {
        // The marker is new on each run and goes into both names and the recorder, which ties the
        // counted lines to this test.
        var marker = "mismatch-" + Guid.NewGuid().ToString("N");
        using var log = new LogRecorder(marker);
        var mesh = Mesh(4, marker + "-mesh");
        // Three vertices were baked but the mesh has four, so the frames cannot be laid over it.
        var animation = Animation(Mesh(3), 3, marker + "-baked");
        var instancing = _f.Create("managers").AddComponent<InstancingManager>();
        var (figure, _) = Figure("figure", animation, mesh, new Material("m", ShaderRegistry.DefaultName));

        // Several steps show that the mismatch is logged once and not again on each frame.
        _f.Step(3);

        Assert.False(figure.CanDraw);
        Assert.Equal(0, instancing.BatchCount);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"\"{marker}-baked\" holds 3 vertices", line.Text);
        Assert.Contains($"mesh \"{marker}-mesh\" has 4", line.Text);
    }

    [Fact]
    public void An_unknown_clip_changes_nothing()
    {
        var (figure, _) = Figure("figure", Animation(Mesh(3), 3));
        // Something must be playing first, otherwise a failed call that cleared the current clip
        // would go unnoticed.
        figure.Play("walk");

        Assert.False(figure.Play("fly"));
        Assert.Equal("walk", figure.Clip!.Name);
    }

    /// <summary>
    /// Pairs a record with a part of the message it must cause. Positions need frames × vertices ×
    /// 3 numbers, so two frames of one vertex need 6 and the 3 given are too few. Normals may be
    /// left out, but when present must have the same count as the positions, here 3.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { """{"vertexCount": 0, "clips": [], "positions": []}""", "\"vertexCount\" must be at least 1" },
        { """{"vertexCount": 1, "clips": [], "positions": []}""", "no clips" },
        { """{"vertexCount": 1, "clips": [{"name": "a", "firstFrame": 0, "frameCount": 2, "frameRate": 10, "wrapMode": 2}], "positions": [0, 0, 0]}""", "needs 6 numbers (2 frames of 1 vertices)" },
        { """{"vertexCount": 1, "clips": [{"name": "a", "firstFrame": 0, "frameCount": 1, "frameRate": 10, "wrapMode": 3}], "positions": [0, 0, 0]}""", "wrap mode 3" },
        { """{"vertexCount": 1, "clips": [{"name": "a", "firstFrame": 0, "frameCount": 1, "frameRate": 0, "wrapMode": 2}], "positions": [0, 0, 0]}""", "frame rate above 0" },
        { """{"vertexCount": 1, "clips": [{"name": "a", "firstFrame": 0, "frameCount": 1, "frameRate": 10, "wrapMode": 2}], "positions": [0, 0, 0], "normals": [0]}""", "\"normals\" needs 3" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_baked_record_that_does_not_fit_is_refused_with_the_reason(string json, string problemPart)
    {
        // Refusal means a null result with the reason in the out parameter, not an exception.
        Assert.Null(BakedAnimationRecord.Decode(System.Text.Encoding.UTF8.GetBytes(json), out var problem));
        Assert.Contains(problemPart, problem);
    }

    /// <summary>
    /// Makes an object with an instancing component ready to draw. Without a mesh it gets a new one
    /// with the animation's vertex count, so the two agree; a mesh that is passed in is left as it
    /// is, which lets a test cause a mismatch. Without a material each call makes a new one, so
    /// figures meant to share a batch must be given the same material.
    /// </summary>
    private (AnimationInstancing Instance, Harbor.Engine.Core.SceneObject Object) Figure(string name, BakedAnimation animation, Mesh? mesh = null, Material? material = null)
    {
        var obj = _f.Create(name);
        var instance = obj.AddComponent<AnimationInstancing>();
        instance.SharedMesh = mesh ?? new Mesh("m") { };
        if (mesh is null) instance.SharedMesh.SetVertices(new Vector3[animation.VertexCount]);
        instance.SharedMaterial = material ?? new Material("m", ShaderRegistry.DefaultName);
        instance.Animation = animation;
        return (instance, obj);
    }

    /// <summary>
    /// The single triangle uses vertices 0 to 2, so the count must be at least 3.
    /// </summary>
    private static Mesh Mesh(int vertices, string name = "mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(new Vector3[vertices]);
        mesh.SetTriangles([0, 1, 2]);
        return mesh;
    }

    // "walk" loops over frames 0 to 3, "wave" plays frames 4 to 7 once; both at 10 frames a second.
    private static BakedAnimation Animation(Mesh mesh, int vertices, string name = "baked") =>
        new(name, vertices, [new BakedClip("walk", 0, 4, 10f, WrapMode.Loop), new BakedClip("wave", 4, 4, 10f, WrapMode.Once)],
            new Vector3[8 * vertices], []);
}
