using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

/// <summary>
/// The rolled world on the main camera: feeds the scene shaders the bend ("_RollStrength", "_PlayerPos",
/// keyword "GroundRollOnlyZ") and culls with a pitch-only view of the configured field of view and
/// aspect, so geometry the bend lifts into view is still drawn.
/// </summary>
public class CurlyScene : Behaviour
{
    public const string RollStrengthName = "_RollStrength";
    public const string PlayerPosName = "_PlayerPos";
    public const string OnlyZKeyword = "GroundRollOnlyZ";

    public bool _Open;
    public Camera? cam;
    public float rollStrength = 0.01f;
    public Transform? centerObj;
    public RollType rollType;
    public float fov = 60f;
    public float aspect = 1.777778f;
    public float eularXOffset;

    protected override void Awake()
    {
        if (!EngineObject.Alive(cam)) cam = GetComponent<Camera>();
    }

    protected override void Update()
    {
        var globals = GlobalShaderProperties.For(Engine);
        if (!_Open || !EngineObject.Alive(centerObj))
        {
            globals.SetFloat(RollStrengthName, 0f);
            return;
        }
        globals.SetFloat(RollStrengthName, rollStrength);
        globals.SetVector(PlayerPosName, new Vector4(centerObj!.Position, 0f));
        if (rollType == RollType.OnlyZ) globals.EnableKeyword(OnlyZKeyword);
        else globals.DisableKeyword(OnlyZKeyword);
    }

    // After everything moved this frame, before the renderer culls.
    protected override void LateUpdate()
    {
        if (!EngineObject.Alive(cam)) return;
        var camera = cam!;
        var projection = MatrixHelper.ProjectionMatrix(fov, aspect, camera.NearClipPlane, camera.FarClipPlane);
        var view = MatrixHelper.World2CameraMatrix_PosFull_EularX_ScaleNone(Transform.Position, Transform.EulerAngles.X + eularXOffset);
        camera.CullingMatrix = Matrix4x4.Transpose(projection * view);
    }

    // A stopped effect leaves neither a bend nor a frozen culling view behind.
    protected override void OnDisable()
    {
        GlobalShaderProperties.For(Engine).SetFloat(RollStrengthName, 0f);
        if (EngineObject.Alive(cam)) cam!.ResetCullingMatrix();
    }

    protected override void OnDestroy() => GlobalShaderProperties.For(Engine).SetFloat(RollStrengthName, 0f);
}
