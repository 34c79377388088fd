/*
 * Turns a clip's curves into property writes on a live object hierarchy. The constructor looks up
 * each binding's target once through Resolve, gathers bindings that drive the same property into
 * one Group, then seals the groups into arrays. Apply wraps the play time once and, group by
 * group, reads the property's current value, lets Group.Sample overwrite the animated channels and
 * writes the result back. Because lookups happen only at construction, a child or component added
 * afterwards is not picked up by an existing sampler.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Animation;

/// <summary>
/// A clip's bindings resolved once against one animated object: curves grouped by target and property,
/// so a frame reads and writes each property once (Euler angles are never read back channel by channel).
/// Targets that are missing are skipped; one destroyed later is skipped from then on.
/// </summary>
internal sealed class ClipSampler
{
    private readonly AnimationClip _clip;
    private readonly Group[] _groups;

    public ClipSampler(AnimationClip clip, SceneObject root)
    {
        _clip = clip;
        var groups = new List<Group>();
        // A binding without a target is dropped here, so a clip that names a child the object
        // lacks still drives the rest.
        foreach (var binding in clip.Bindings)
        {
            var target = Resolve(root, binding);
            if (target is null) continue;
            // The last test keeps a material float apart from colour channels of the same property
            // name: "material._Tint.r" and "material._Tint.g" (channels 0 and 1) share a group,
            // while "material._Tint" (channel -1) gets its own. Channels[0] exists for every group
            // already listed, since a new group receives its first channel in the same pass.
            var index = groups.FindIndex(g => ReferenceEquals(g.Target, target) && g.Kind == binding.Group && g.Material == binding.MaterialProperty
                && (g.Channels[0].Channel < 0) == (binding.Channel < 0));
            if (index < 0)
            {
                groups.Add(new Group(target, binding.Group, binding.MaterialProperty));
                index = groups.Count - 1;
            }
            // Binding order is kept; if two curves drive the same channel, Sample writes both and
            // the later one wins.
            groups[index].Channels.Add((binding.Channel, binding.Curve));
        }
        _groups = groups.ToArray();
        // Must follow the grouping loop: Sample reads only the sealed arrays, so a channel added
        // after this would have no effect.
        foreach (var g in _groups) g.Seal();
    }

    public AnimationClip Clip => _clip;

    /// <summary>Writes the clip's values at <paramref name="time"/> seconds of play (wrapped or held as the clip says).</summary>
    public void Apply(double time)
    {
        var t = _clip.WrapTime(time);
        foreach (var group in _groups)
        {
            // Checked on every call because the group keeps its reference after the target is
            // destroyed.
            if (!group.Target.IsAlive) continue;
            switch (group.Kind)
            {
                case AnimatedGroup.LocalPosition:
                {
                    var transform = group.Transform!;
                    transform.LocalPosition = group.Sample(transform.LocalPosition.AsVector4(), t).AsVector3();
                    break;
                }
                case AnimatedGroup.LocalEulerAngles:
                {
                    var transform = group.Transform!;
                    // Unanimated axes keep the current angles; read once so the animated ones are exact.
                    var current = group.AllChannels(3) ? Vector4.Zero : transform.LocalEulerAngles.AsVector4();
                    transform.LocalEulerAngles = group.Sample(current, t).AsVector3();
                    break;
                }
                case AnimatedGroup.LocalScale:
                {
                    var transform = group.Transform!;
                    transform.LocalScale = group.Sample(transform.LocalScale.AsVector4(), t).AsVector3();
                    break;
                }
                case AnimatedGroup.AnchoredPosition:
                {
                    var rect = (UIRect)group.Target;
                    var v = group.Sample(new Vector4(rect.AnchoredPosition, 0f, 0f), t);
                    rect.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                }
                case AnimatedGroup.SizeDelta:
                {
                    var rect = (UIRect)group.Target;
                    var v = group.Sample(new Vector4(rect.SizeDelta, 0f, 0f), t);
                    rect.SizeDelta = new Vector2(v.X, v.Y);
                    break;
                }
                case AnimatedGroup.Color:
                    // Resolve prefers a Graphic over a SpriteRenderer, so only one of them is
                    // coloured when an object has both.
                    if (group.Target is Graphic graphic) graphic.Color = ToColor(group.Sample(ToVector(graphic.Color), t));
                    else if (group.Target is SpriteRenderer sprite) sprite.Color = ToColor(group.Sample(ToVector(sprite.Color), t));
                    break;
                case AnimatedGroup.Alpha:
                    ((CanvasGroup)group.Target).Alpha = group.Sample(Vector4.Zero, t).X;
                    break;
                case AnimatedGroup.Material:
                    ApplyMaterial(group, t);
                    break;
            }
        }
    }

    /// <summary>
    /// The material is fetched anew on each call, so one swapped during play is followed. A Graphic
    /// without its own material is left untouched.
    /// </summary>
    private static void ApplyMaterial(Group group, float t)
    {
        var material = group.Target switch
        {
            Renderer renderer => renderer.Material,
            Graphic graphic when graphic.HasOwnMaterial => graphic.Material,
            _ => null,
        };
        if (material is null) return;
        if (group.IsFloat)
        {
            // A float's channel is -1, which Sample's default case stores in X; the zero vector
            // passed in is only a carrier.
            material.SetFloat(group.Material!, group.Sample(Vector4.Zero, t).X);
            return;
        }
        // Reading the present colour first preserves the channels that have no curve.
        material.SetColor(group.Material!, ToColor(group.Sample(ToVector(material.GetColor(group.Material!)), t)));
    }

    /// <summary>
    /// Returns the object whose property is written, or null when the path, the component or the
    /// needed transform type is missing. An empty path means the root itself; UIRect properties
    /// need the transform to be a UIRect.
    /// </summary>
    private static EngineObject? Resolve(SceneObject root, ClipBinding binding)
    {
        var transform = binding.Path.Length == 0 ? root.Transform : root.Transform.Find(binding.Path);
        if (transform is null) return null;
        var obj = transform.SceneObject;
        return binding.Group switch
        {
            AnimatedGroup.LocalPosition or AnimatedGroup.LocalEulerAngles or AnimatedGroup.LocalScale => transform,
            AnimatedGroup.AnchoredPosition or AnimatedGroup.SizeDelta => transform as UIRect,
            AnimatedGroup.Color => (EngineObject?)obj.GetComponent<Graphic>() ?? obj.GetComponent<SpriteRenderer>(),
            AnimatedGroup.Alpha => obj.GetComponent<CanvasGroup>(),
            _ => (EngineObject?)obj.GetComponent<Renderer>() ?? obj.GetComponent<Graphic>(),
        };
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private sealed class Group(EngineObject target, AnimatedGroup kind, string? material)
    {
        // Typed once, so a frame does not cast.
        public readonly Transform? Transform = target as Transform;

        private int[] _channels = [];
        private AnimationCurve[] _curves = [];

        public EngineObject Target { get; } = target;
        public AnimatedGroup Kind { get; } = kind;
        public string? Material { get; } = material;
        public List<(int Channel, AnimationCurve Curve)> Channels { get; } = new();

        /// <summary>A material float rather than a colour channel.</summary>
        public bool IsFloat => _channels.Length == 1 && _channels[0] < 0;

        /// <summary>
        /// Splits the collected pairs into two parallel arrays, where index i in both describes the
        /// same curve.
        /// </summary>
        public void Seal()
        {
            _channels = Channels.Select(c => c.Channel).ToArray();
            _curves = Channels.Select(c => c.Curve).ToArray();
        }

        public bool AllChannels(int count) => _channels.Length == count;

        /// <summary><paramref name="current"/> with the animated channels replaced by the curves' values.</summary>
        public Vector4 Sample(Vector4 current, float t)
        {
            // With curves on x and z giving 5 and 7, a current value of (1, 2, 3, 0) becomes (5,
            // 2, 7, 0). The vector is passed by value, so the caller must write the returned one
            // back.
            for (var i = 0; i < _channels.Length; i++)
            {
                var value = _curves[i].Evaluate(t);
                switch (_channels[i])
                {
                    case 1: current.Y = value; break;
                    case 2: current.Z = value; break;
                    case 3: current.W = value; break;
                    default: current.X = value; break;
                }
            }
            return current;
        }
    }
}
