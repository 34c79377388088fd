/*
 * Tests CurlyScene, which on each step publishes bend values as global shader properties and
 * replaces the culling matrix of the camera on its object. MainCamera builds that object; Globals
 * reads the published values of this test's engine. Expected culling matrices come from the camera
 * itself, as the product of its view and projection, once it is set to the same view as the
 * component. The matrices of MatrixHelper are checked separately against hand-worked numbers.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Effects;

public sealed class CurlySceneTests
{
    const float Tolerance = 1e-4f;

    /// <summary>
    /// A 16:9 screen, on which the component's default view matches the camera's.
    /// </summary>
    readonly HeadlessHost _host = new(1600, 900);
    readonly GameEngine _engine;

    public CurlySceneTests() => _engine = new GameEngine(_host);

    GlobalShaderProperties Globals => GlobalShaderProperties.For(_engine);

    (CurlyScene Curly, Camera Camera) MainCamera(Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject(_engine, "camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        return (obj.AddComponent<CurlyScene>(), camera);
    }

    static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < Tolerance, $"m{r}{c}: expected {expected[r, c]}, got {actual[r, c]}");
    }

    /// <summary>
    /// The last column is minus the rotated position: for (1, 2, 3) the rows give 1, 3 and -2,
    /// hence -1, -3 and 2. In the projection, aspect 2 halves the x scale to 0.5, and near 1 with
    /// far 3 gives -(3 + 1) / (3 - 1) = -2 and -2 × 3 × 1 / (3 - 1) = -3.
    /// </summary>
    [Fact]
    public void The_matrix_helper_gives_the_hand_computed_matrices()
    {
        // Pitched 90°: the rotation by -90° about x has the rows (1, 0, 0), (0, 0, 1), (0, -1, 0).
        AssertClose(new Matrix4x4(
            1, 0, 0, -1,
            0, 0, 1, -3,
            0, -1, 0, 2,
            0, 0, 0, 1), MatrixHelper.World2LocalMatrix_PosFull_EularX_ScaleNone(new Vector3(1, 2, 3), 90));
        // The same transform with the third row negated, because a camera looks along its negative
        // z axis.
        AssertClose(new Matrix4x4(
            1, 0, 0, -1,
            0, 0, 1, -3,
            0, 1, 0, -2,
            0, 0, 0, 1), MatrixHelper.World2CameraMatrix_PosFull_EularX_ScaleNone(new Vector3(1, 2, 3), 90));
        // fov 90: t = 1; near 1, far 3.
        AssertClose(new Matrix4x4(
            0.5f, 0, 0, 0,
            0, 1, 0, 0,
            0, 0, -2, -3,
            0, 0, -1, 0), MatrixHelper.ProjectionMatrix(90, 2, 1, 3));
    }

    [Fact]
    public void Culling_uses_the_configured_view_and_pitch_and_ignores_yaw_and_roll()
    {
        var (curly, camera) = MainCamera(new Vector3(2, 5, -10), new Vector3(20, 0, 0));
        _host.Step(1, 16);
        // With the camera's own 60° on a 16:9 screen the override is the camera's own view.
        AssertClose(camera.WorldToCameraMatrix * camera.ProjectionMatrix, camera.CullingMatrix);

        // Yaw and roll are changed while the pitch stays at 20°, so the matrix must come out the
        // same.
        var unturned = camera.CullingMatrix;
        camera.Transform.EulerAngles = new Vector3(20, 45, 30);
        curly.eularXOffset = 0;
        _host.Step(1, 16);
        AssertClose(unturned, camera.CullingMatrix);

        // The offset is added to the camera's pitch: 20° + 10° gives 30°.
        curly.eularXOffset = 10;
        curly.fov = 90;
        _host.Step(1, 16);
        // The camera is turned to the view just configured without another step, so its own
        // matrices supply the expected value while the override still dates from the step before.
        camera.Transform.EulerAngles = new Vector3(30, 0, 0);
        camera.FieldOfView = 90;
        AssertClose(camera.WorldToCameraMatrix * camera.ProjectionMatrix, camera.CullingMatrix);
    }

    [Fact]
    public void Open_without_a_centre_feeds_no_bend_but_still_replaces_the_culling_matrix()
    {
        var (curly, camera) = MainCamera(new Vector3(0, 5, -10), default);
        curly._Open = true;
        // Differs from the screen's 16:9, so the override cannot match the camera's own matrix.
        curly.aspect = 1;
        for (int frame = 0; frame < 3; frame++)
        {
            // A stale value is planted before each step, which proves that the zero is written
            // every frame and not just once.
            Globals.SetFloat(CurlyScene.RollStrengthName, 9);
            _host.Step(1, 16);
            Assert.Equal(0, Globals.GetFloat(CurlyScene.RollStrengthName));
        }
        Assert.NotEqual(camera.WorldToCameraMatrix * camera.ProjectionMatrix, camera.CullingMatrix);
    }

    [Fact]
    public void Open_with_a_centre_feeds_strength_player_position_and_the_roll_keyword_and_stopping_clears_them()
    {
        var (curly, camera) = MainCamera(new Vector3(0, 5, -10), default);
        var player = new SceneObject(_engine, "player");
        player.Transform.Position = new Vector3(1, 2, 3);
        curly._Open = true;
        curly.centerObj = player.Transform;
        curly.rollStrength = 0.02f;
        curly.aspect = 1;
        _host.Step(1, 16);
        Assert.Equal(0.02f, Globals.GetFloat(CurlyScene.RollStrengthName));
        Assert.Equal(new Vector4(1, 2, 3, 0), Globals.GetVector(CurlyScene.PlayerPosName));
        Assert.True(Globals.IsKeywordEnabled(CurlyScene.OnlyZKeyword));

        // Switching the roll type has to turn the keyword off again, and the position is read
        // afresh each frame.
        curly.rollType = RollType.XZ;
        player.Transform.Position = new Vector3(0, 0, 7);
        _host.Step(1, 16);
        Assert.False(Globals.IsKeywordEnabled(CurlyScene.OnlyZKeyword));
        Assert.Equal(new Vector4(0, 0, 7, 0), Globals.GetVector(CurlyScene.PlayerPosName));

        // Cleanup happens on disabling itself, with no step in between: the strength goes to zero
        // and the camera gets its own culling matrix back.
        curly.Enabled = false;
        Assert.Equal(0, Globals.GetFloat(CurlyScene.RollStrengthName));
        Assert.Equal(camera.WorldToCameraMatrix * camera.ProjectionMatrix, camera.CullingMatrix);

        // Enabled and stepped again so that the strength is non-zero before the component is
        // destroyed; otherwise the last check would pass on the old zero.
        curly.Enabled = true;
        _host.Step(1, 16);
        _engine.DestroyImmediate(curly);
        Assert.Equal(0, Globals.GetFloat(CurlyScene.RollStrengthName));
    }

    /// <summary>
    /// With no Camera on the object there is no culling matrix to replace, but the strength, here
    /// left at its default of 0.01, is still published.
    /// </summary>
    [Fact]
    public void Without_a_camera_it_only_feeds_the_globals()
    {
        var obj = new SceneObject(_engine, "no camera");
        var curly = obj.AddComponent<CurlyScene>();
        curly._Open = true;
        curly.centerObj = obj.Transform;
        _host.Step(2, 16);
        Assert.Equal(0.01f, Globals.GetFloat(CurlyScene.RollStrengthName));
    }
}
