using Harbor.Engine.Animation;

namespace Harbor.Engine.Content;

/// <summary>
/// Stored (and source) encoding of an animation clip (<see cref="AssetType.AnimationClip"/>), UTF-8 JSON:
/// <code>{"length": 1.25, "loop": true, "curves": [
///   {"path": "arm", "property": "localEulerAngles.z", "keys": [[0, 0], [0.5, 45], [1.25, 0]]},
///   {"property": "color.a", "keys": [[0, 1, 0, 0], [1.25, 0.2, 0, 0]]}]}</code>
/// A key is [time, value] (straight lines between such keys) or [time, value, inTangent, outTangent]
/// (a smooth curve with those slopes). "path" names a descendant of the animated object ("" or left out:
/// the object itself). "length" defaults to the last key's time; "loop" to false.
/// </summary>
public sealed record AnimationClipRecord(IReadOnlyList<ClipCurveRecord> Curves, float? Length = null, bool Loop = false)
{
    public byte[] Encode() => ContentJson.Encode(this);

    /// <summary>The clip when the JSON is a usable clip; null with the problem otherwise.</summary>
    public static AnimationClipRecord? Decode(ReadOnlySpan<byte> utf8, out string? problem)
    {
        var record = ContentJson.Decode<AnimationClipRecord>(utf8, out problem);
        if (record is null) return null;
        problem = record.Check(out _);
        return problem is null ? record : null;
    }

    /// <summary>The clip's object; the record must have passed <see cref="Decode"/>.</summary>
    public AnimationClip ToClip(string name)
    {
        Check(out var bindings);
        return new AnimationClip(name, bindings, Length ?? bindings.Select(b => b.Curve.EndTime).DefaultIfEmpty(0f).Max(), Loop);
    }

    private string? Check(out List<ClipBinding> bindings)
    {
        bindings = new List<ClipBinding>(Curves.Count);
        if (Length is { } length && (!float.IsFinite(length) || length < 0f)) return $"\"length\" must be a finite number of seconds, at least 0, not {length}";
        for (var i = 0; i < Curves.Count; i++)
        {
            var curve = Curves[i];
            if (curve is null) return $"curve {i + 1} is null";
            var where = $"curve {i + 1} (\"{curve.Property}\")";
            if (curve.Keys is null || curve.Keys.Count == 0) return $"{where} has no keys";
            var keys = new Keyframe[curve.Keys.Count];
            var smooth = curve.Keys[0]?.Length == 4;
            for (var k = 0; k < keys.Length; k++)
            {
                var key = curve.Keys[k];
                if (key is null || key.Length != (smooth ? 4 : 2))
                    return $"{where}: key {k + 1} must be [time, value] or [time, value, inTangent, outTangent], the same form for every key of a curve";
                if (key.Any(v => !float.IsFinite(v))) return $"{where}: key {k + 1} holds a number that is not finite";
                if (k > 0 && key[0] <= keys[k - 1].Time) return $"{where}: key {k + 1} at {key[0]} s does not come after key {k} at {keys[k - 1].Time} s";
                keys[k] = new Keyframe(key[0], key[1], smooth ? key[2] : 0f, smooth ? key[3] : 0f);
            }
            var animationCurve = smooth ? new AnimationCurve(keys) : AnimationCurve.Linear(keys.Select(x => (x.Time, x.Value)).ToArray());
            var binding = ClipBinding.Create(curve.Path ?? "", curve.Property!, animationCurve, out var problem);
            if (binding is null) return $"{where}: {problem}";
            if (bindings.Any(b => b.Path == binding.Path && b.Property == binding.Property)) return $"{where}: the path \"{binding.Path}\" has two curves for this property";
            bindings.Add(binding);
        }
        return null;
    }
}
