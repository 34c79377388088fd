/*
 * Checks how the content builder bakes bone animation into vertex positions, and how it reports a
 * bake it cannot make. The tests write JSON sources into a temporary content folder, run the
 * builder through Cli.Build, then read either the built bundle or the error output. Bake and Clip
 * put the JSON together from the matrix constants, and Arm is the two-bone mesh they animate.
 * xUnit creates a new instance for each case, so each one builds in its own folders.
 */
using System.Numerics;
using Harbor.ContentBuilder.Tests.Fixtures;
using Harbor.Engine.Animation;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.ContentBuilder.Tests;

/// <summary>Skinned meshes baked into per-frame vertex positions for instanced figures, and the sources the builder refuses.</summary>
public sealed class AnimationBakeTests : IDisposable
{
    /// <summary>
    /// One bone's matrix is sixteen numbers with the translation in the last four, so a frame for
    /// the two bones of Arm needs 32.
    /// </summary>
    private const string Identity = "1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1";
    // The tip bone rests one unit along X; in frame 1 it is raised by two.
    private const string TipRest = "1,0,0,0, 0,1,0,0, 0,0,1,0, 1,0,0,1";
    private const string TipRaised = "1,0,0,0, 0,1,0,0, 0,0,1,0, 1,2,0,1";

    // Vertex 0 follows the shoulder, vertex 1 the tip, vertex 2 both halves; normals along Z.
    private const string Arm = """
        { "vertices": [0, 0, 0, 1, 0, 0, 0.5, 1, 0], "triangles": [0, 1, 2], "normals": [0, 0, 1, 0, 0, 1, 0, 0, 1],
          "boneIndices": [0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0], "boneWeights": [1, 0, 0, 0, 1, 0, 0, 0, 0.5, 0.5, 0, 0],
          "bindPoses": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1, 1,0,0,0, 0,1,0,0, 0,0,1,0, -1,0,0,1] }
        """;

    private readonly ContentSource _source = new("""[{ "name": "m", "include": ["Assets/m/**"] }]""");
    private readonly TempFolder _temp = new();

    /// <summary>
    /// With two dollar signs only doubled braces are filled in; single braces stay as JSON.
    /// </summary>
    private static string Bake(string clips, string mesh = "Assets/m/arm.mesh") => $$"""{ "mesh": "{{mesh}}", "clips": [{{clips}}] }""";

    /// <summary>
    /// Each frame string becomes one inner array; passing no frames gives an empty list, which the
    /// bad cases rely on.
    /// </summary>
    private static string Clip(string name, string wrap, params string[] frames) =>
        $$"""{ "name": "{{name}}", "frameRate": 10, "wrapMode": "{{wrap}}", "frames": [{{string.Join(", ", frames.Select(f => "[" + f + "]"))}}] }""";

    [Fact]
    public void Clips_are_baked_frame_after_frame_by_the_bone_weights_and_a_template_instance_loads_them()
    {
        _source.Write("Assets/m/arm.mesh.json", Arm)
            .Write("Assets/m/arm.bake.json", Bake(Clip("rest", "once", $"{Identity}, {TipRest}") + ", " + Clip("raise", "loop", $"{Identity}, {TipRest}", $"{Identity}, {TipRaised}")))
            .Write("Assets/m/figure.mat.json", """{ "shader": "UI/Default" }""")
            .Write("Assets/m/figure.mold", """
                { "mold": 1, "root": { "name": "figure", "components": [{ "type": "AnimationInstancing", "fields": {
                  "sharedMesh": { "asset": "Assets/m/arm.mesh" }, "sharedMaterial": { "asset": "Assets/m/figure.mat" },
                  "animation": { "asset": "Assets/m/arm.bake" }, "defaultClip": "raise", "speed": 0.5 } }] } }
                """);
        Cli.Build(_source.Path, _temp["out"]).Succeeded();
        var built = new BuiltContent(_temp["out"]);

        var baked = built.Asset<BakedAnimation>("m", "Assets/m/arm.bake");

        Assert.Equal(3, baked.VertexCount);
        // All clips share one run of frames: rest takes frame 0, so raise starts at frame 1 and
        // holds two.
        Assert.Equal([new BakedClip("rest", 0, 1, 10, WrapMode.Once), new BakedClip("raise", 1, 2, 10, WrapMode.Loop)], baked.Clips);
        // With three vertices a frame, entries 3 to 5 are the first frame of raise, where both
        // bones rest and the mesh keeps its source shape.
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(0.5f, 1, 0)], baked.Positions[3..6]);
        // Vertex 2 shows the blend: the shoulder leaves it at (0.5, 1, 0), the tip's bind pose and
        // raised matrix take it to (0.5, 3, 0), and equal weights give (0.5, 2, 0).
        Assert.Equal([new(0, 0, 0), new(1, 2, 0), new(0.5f, 2, 0)], baked.Positions[6..9]);
        // The bones only move and never turn, so the normals must stay along Z.
        Assert.All(baked.Normals, n => Assert.Equal(Vector3.UnitZ, n));

        var figure = built.Engine.Instantiate(built.Asset<SceneObject>("m", "Assets/m/figure.mold")).GetComponent<AnimationInstancing>()!;
        Assert.Same(baked, figure.Animation);
        Assert.Same(built.Asset<Mesh>("m", "Assets/m/arm.mesh"), figure.SharedMesh);
        // The template's defaultClip selects the clip; no play call is made here.
        Assert.Equal(("raise", 0.5f), (figure.Clip?.Name, figure.Speed));
        Assert.True(figure.CanDraw);
    }

    /// <summary>
    /// Maps a case name to its bake source and a piece of the expected message. The first case has
    /// one matrix, 16 numbers, where two bones need 32.
    /// </summary>
    private static readonly Dictionary<string, (string Bake, string Problem)> s_bad = new()
    {
        ["a frame for another mesh"] = (Bake(Clip("walk", "loop", Identity)), "clip \"walk\" frame 0 holds 16 numbers, but the mesh \"Assets/m/arm.mesh\" has 2 bones (32 numbers a frame)"),
        ["a mesh without bones"] = (Bake(Clip("walk", "loop", Identity), "Assets/m/plain.mesh"), "\"Assets/m/plain.mesh\" has no bones"),
        ["a reference to something else"] = (Bake(Clip("walk", "loop", Identity), "Assets/m/note.txt"), "is a text, not a mesh"),
        ["an unknown wrap mode"] = (Bake(Clip("walk", "forever", $"{Identity}, {TipRest}")), "wrap mode \"forever\""),
        ["a clip without frames"] = (Bake(Clip("walk", "loop")), "clip \"walk\" has no frames"),
        ["no clips"] = (Bake(""), "no clips to bake"),
        ["a misspelt key"] = ("""{ "mesh": "Assets/m/arm.mesh", "clip": [] }""", "unknown key \"clip\""),
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks up the rest in s_bad.
    /// </summary>
    public static TheoryData<string> BadCases => new(s_bad.Keys);

    [Theory]
    [MemberData(nameof(BadCases))]
    public void A_bake_that_does_not_fit_its_mesh_fails_naming_the_file(string name)
    {
        var (bake, problem) = s_bad[name];
        // The same valid neighbours are written for each case, so the bake file alone decides the
        // failure.
        _source.Write("Assets/m/arm.mesh.json", Arm)
            .Write("Assets/m/plain.mesh.json", """{ "vertices": [0, 0, 0, 1, 0, 0, 0, 1, 0], "triangles": [0, 1, 2] }""")
            .Write("Assets/m/note.txt", "x")
            .Write("Assets/m/arm.bake.json", bake);

        var run = Cli.Build(_source.Path, _temp["out"]);

        Assert.Equal(1, run.ExitCode);
        // Empty pieces, such as the one after a final newline, are dropped; a second message line
        // would fail the test.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("arm.bake.json", line);
        Assert.Contains(problem, line);
    }

    public void Dispose()
    {
        _source.Dispose();
        _temp.Dispose();
    }
}
