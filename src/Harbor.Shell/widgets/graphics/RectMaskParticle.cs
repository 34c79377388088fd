using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

/// <summary>
/// Clips the particle systems below a rectangular UI mask: every 0.1 s of game time it hands the mask's
/// world rectangle ("_ClipRect": left, bottom, right, top) and whether clipping is on ("_OpenClip")
/// to the shared materials of their renderers, whose shaders do the clipping. Disabling it turns
/// clipping off once.
/// </summary>
public class RectMaskParticle : Behaviour
{
    const float Interval = 0.1f;

    [NotCopied] public RectMask2D? mask2D;
    public Vector4 vector4;
    [NotCopied] public UIRect? rect;
    public Vector3[] corners = new Vector3[4];
    [NotCopied] public List<ParticleSystem> particles = new();
    public bool TempOpenState;
    public bool OpenClip = true;
    public float timer = Interval;

    protected override void Awake()
    {
        TempOpenState = OpenClip;
        mask2D = GetComponent<RectMask2D>();
        rect = Transform as UIRect;
    }

    protected override void OnEnable()
    {
        TempOpenState = OpenClip;
        CalCulate();
    }

    protected override void OnDisable()
    {
        TempOpenState = false;
        CalCulate();
    }

    protected override void Update()
    {
        timer -= Engine.Time.DeltaTime;
        if (timer > 0)
            return;
        timer = Interval;
        CalCulate();
    }

    public void CalCulate()
    {
        particles = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        if (particles.Count == 0 || rect is null || !rect.IsAlive)
            return;
        if (corners.Length < 4)
            corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        vector4 = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        foreach (var system in particles)
        {
            var material = system.GetComponent<ParticleSystemRenderer>()?.SharedMaterial;
            if (material is not { IsAlive: true })
                continue;
            material.SetVector("_ClipRect", vector4);
            material.SetFloat("_OpenClip", TempOpenState ? 1 : 0);
        }
    }
}
