using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering.Rig;

/// <summary>
/// On the real camera: after everything moved, takes the place of the enabled <see cref="VirtualCamera"/>
/// of highest priority (among equals the one enabled last). When that camera changes it blends from where
/// the real camera was shown to the new one over <see cref="DefaultBlendTime"/> seconds (linear weight,
/// eased in and out); zero or less cuts.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public float DefaultBlendTime = 2f;

    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private float _blendElapsed;
    private float _blendDuration;

    public VirtualCamera? ActiveCamera { get; private set; }

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>How far the active blend has come, 0 to 1; 0 while no blend runs.</summary>
    public float BlendWeight => IsBlending ? _blendElapsed / _blendDuration : 0f;

    protected override void LateUpdate()
    {
        var best = Highest();
        if (best is null)
        {
            ActiveCamera = null;
            _blendDuration = 0f;
            return;
        }
        if (!ReferenceEquals(best, ActiveCamera))
        {
            // The first camera is taken at once; later changes blend from the view shown now.
            _blendDuration = ActiveCamera is null || !float.IsFinite(DefaultBlendTime) ? 0f : Math.Max(0f, DefaultBlendTime);
            _blendElapsed = 0f;
            _fromPosition = Transform.Position;
            _fromRotation = Transform.Rotation;
            ActiveCamera = best;
        }
        else if (IsBlending)
        {
            _blendElapsed += Engine.Time.DeltaTime;
        }
        var position = best.StatePosition;
        var rotation = best.StateRotation(position);
        if (IsBlending)
        {
            var w = BlendWeight;
            var eased = w * w * (3f - 2f * w);
            position = Vector3.Lerp(_fromPosition, position, eased);
            rotation = Quaternion.Slerp(_fromRotation, rotation, eased);
        }
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    private VirtualCamera? Highest()
    {
        VirtualCamera? best = null;
        foreach (var camera in VirtualCamera.GetAll(Engine))
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (best is null || camera.Priority >= best.Priority) best = camera;
        }
        return best;
    }
}
