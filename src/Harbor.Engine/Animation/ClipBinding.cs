using System.Diagnostics.CodeAnalysis;

namespace Harbor.Engine.Animation;

/// <summary>
/// One curve of a clip and what it drives: the object at <see cref="Path"/> below the animated object
/// ("" is the object itself, "a/b" a descendant by names) and one channel of one property there.
/// </summary>
public sealed class ClipBinding
{
    private static readonly string[] s_xyz = ["x", "y", "z"];
    private static readonly string[] s_xy = ["x", "y"];
    private static readonly string[] s_rgba = ["r", "g", "b", "a"];

    private ClipBinding(string path, string property, AnimatedGroup group, int channel, string? materialProperty, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Group = group;
        Channel = channel;
        MaterialProperty = materialProperty;
        Curve = curve;
    }

    public string Path { get; }

    /// <summary>The property as written, such as "localPosition.x".</summary>
    public string Property { get; }

    public AnimatedGroup Group { get; }

    /// <summary>Index of the channel in its group (x/r = 0, y/g = 1, z/b = 2, a = 3); -1 for a material float.</summary>
    public int Channel { get; }

    /// <summary>The material property's name for <see cref="AnimatedGroup.Material"/>.</summary>
    public string? MaterialProperty { get; }

    public AnimationCurve Curve { get; }

    /// <summary>The binding; null with the problem when <paramref name="property"/> is not one a clip can drive.</summary>
    public static ClipBinding? Create(string path, string property, AnimationCurve curve, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        if (TryParse(property ?? "", out var group, out var channel, out var material, out problem))
            return new ClipBinding(path, property!, group, channel, material, curve);
        return null;
    }

    private static bool TryParse(string property, out AnimatedGroup group, out int channel, out string? material, [NotNullWhen(false)] out string? problem)
    {
        group = default;
        channel = -1;
        material = null;
        problem = null;
        if (property == "alpha")
        {
            group = AnimatedGroup.Alpha;
            channel = 0;
            return true;
        }
        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            group = AnimatedGroup.Material;
            var rest = property["material.".Length..];
            var dot = rest.LastIndexOf('.');
            if (dot > 0 && Array.IndexOf(s_rgba, rest[(dot + 1)..]) is var c and >= 0)
            {
                channel = c;
                rest = rest[..dot];
            }
            if (rest.Length == 0)
            {
                problem = "\"material.\" must be followed by a material property name, such as \"material._GreyFactor\"";
                return false;
            }
            material = rest;
            return true;
        }
        var split = property.IndexOf('.');
        var head = split < 0 ? property : property[..split];
        var tail = split < 0 ? "" : property[(split + 1)..];
        (AnimatedGroup Group, string[] Channels)? known = head switch
        {
            "localPosition" => (AnimatedGroup.LocalPosition, s_xyz),
            "localEulerAngles" => (AnimatedGroup.LocalEulerAngles, s_xyz),
            "localScale" => (AnimatedGroup.LocalScale, s_xyz),
            "anchoredPosition" => (AnimatedGroup.AnchoredPosition, s_xy),
            "sizeDelta" => (AnimatedGroup.SizeDelta, s_xy),
            "color" => (AnimatedGroup.Color, s_rgba),
            _ => null,
        };
        if (known is null)
        {
            problem = $"unknown property \"{property}\" (localPosition, localEulerAngles and localScale .x/.y/.z; anchoredPosition and sizeDelta .x/.y; color .r/.g/.b/.a; alpha; material.NAME with an optional .r/.g/.b/.a)";
            return false;
        }
        channel = Array.IndexOf(known.Value.Channels, tail);
        if (channel < 0)
        {
            problem = $"\"{property}\" needs one of the channels {string.Join(", ", known.Value.Channels.Select(c => head + "." + c))}";
            return false;
        }
        group = known.Value.Group;
        return true;
    }
}
