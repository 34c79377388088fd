/*
 * Runs ModelSequence on a headless 400 by 300 host and checks where it puts the children of its
 * object. A test builds its scene through Stack and, if it needs a view, MainCamera, then steps
 * the host one frame, in which the component does its placing. xUnit creates the class anew for
 * each test, so no scene carries over.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Animation;

public sealed class ModelSequenceTests
{
    readonly HeadlessHost _host = new(400, 300);
    readonly GameEngine _engine;

    public ModelSequenceTests() => _engine = new GameEngine(_host);

    SceneObject Stack(int children, float space = 3)
    {
        var root = new SceneObject(_engine, "stack");
        for (int i = 0; i < children; i++)
        {
            var child = new SceneObject(_engine, "model" + i);
            child.Transform.SetParent(root.Transform, false);
        }
        root.AddComponent<ModelSequence>().spaceInstance = space;
        return root;
    }

    /// <summary>
    /// Stands ten units back from a stack at the origin, the distance from which the expected view
    /// edge is worked out.
    /// </summary>
    void MainCamera()
    {
        var obj = new SceneObject(_engine, "camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0, -10);
        obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Removes the handler even when run throws, because the event belongs to the EngineLog type
    /// and would go on feeding the list after the test.
    /// </summary>
    List<string> Logged(Action run)
    {
        var lines = new List<string>();
        void OnMessage(LogLevel level, string text)
        {
            if (level == LogLevel.Info && text.StartsWith("超出", StringComparison.Ordinal)) lock (lines) lines.Add(text);
        }
        EngineLog.MessageLogged += OnMessage;
        try { run(); }
        finally { EngineLog.MessageLogged -= OnMessage; }
        return lines;
    }

    [Fact]
    public void Four_of_five_children_stack_under_the_top_of_the_view_and_the_ones_below_it_are_logged_after_each_placement()
    {
        MainCamera();
        var root = Stack(5);
        var sequence = root.GetComponent<ModelSequence>()!;

        var lines = Logged(() => _host.Step(1, 16));

        // 60° view at 10 units: the top edge is at 10 × tan 30°.
        float top = 10 * MathF.Tan(MathF.PI / 6);
        // With top at about 5.77 the heights are 3.27, -8.73, -11.73 and -14.73: one drop of 12,
        // then drops of the spacing, 3. The bottom edge is at -5.77, so only the first model stays
        // in view.
        float[] expected = [top - 2.5f, top - 2.5f - 12, top - 2.5f - 15, top - 2.5f - 18];
        Assert.Equal<string?>(["model0", "model1", "model2", "model3"], sequence.rootName.AsEnumerable());
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(0, sequence.rootModelTransform[i]!.Position.X);
            Assert.Equal(expected[i], sequence.rootModelTransform[i]!.Position.Y, 1e-4f);
        }
        Assert.Equal(Vector3.Zero, root.Transform.GetChild(4).Position);
        // Model 1 is below the bottom from the second placement on, model 2 from the third, model 3 at the last.
        Assert.Equal(Enumerable.Repeat(ModelSequence.BelowBottom, 1 + 2 + 3), lines);
    }

    [Fact]
    public void Without_a_main_camera_or_children_nothing_moves()
    {
        // Names are recorded even without a camera; only the positions stay untouched.
        var root = Stack(2);
        root.Transform.GetChild(1).Position = new Vector3(1, 2, 3);
        var empty = Stack(0);
        _host.Step(1, 16);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.GetChild(1).Position);
        Assert.Equal("model1", root.GetComponent<ModelSequence>()!.rootName[1]);
        Assert.All(empty.GetComponent<ModelSequence>()!.rootName, Assert.Null);
    }
}
