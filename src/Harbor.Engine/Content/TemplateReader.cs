using System.Text;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Content;

/// <summary>
/// Reads ".mold" templates: UTF-8 JSON (comments and trailing commas allowed) describing a tree of scene
/// objects. Loading gives a template object (never active); instantiating it is an
/// <see cref="GameEngine.Instantiate(SceneObject, Transform?, bool)"/>.
/// <code>
/// {"mold": 1, "root": {
///   "name": "Panel", "id": 1, "active": true, "layer": 5, "tag": "Untagged",
///   "transform": {"type": "UIRect", "fields": {"anchorMin": [0, 0], "sizeDelta": [200, 80]}},
///   "components": [
///     {"type": "Image", "enabled": true, "fields": {
///       "sprite": {"bundle": "comatlas1", "asset": "Assets/atlas/comatlas1/icon.sprite"},
///       "material": {"builtin": "[uidefault]"}, "color": [1, 1, 1, 0.5]}},
///     {"type": "MyGame.PanelView", "fields": {"target": {"ref": 2}, "label": {"ref": 2, "component": "Text"}}}],
///   "children": [{"name": "Label", "id": 2, "components": [{"type": "Text"}]}]}}
/// </code>
/// Every key but "name" is optional (the root's name defaults to the file name). Types are component
/// class names as <see cref="ComponentTypeRegistry"/> resolves them; "transform" defaults to Transform.
/// "fields" sets public settable properties or fields (any visibility) by name, exact name first, then
/// ignoring case. Values: numbers, strings, booleans, enums by name or number, vectors, quaternions,
/// rectangles and colours as number arrays or as objects ({"x": …}, {"r": …}; colours also "#RRGGBBAA"),
/// arrays and lists, plain classes and structs as objects (members not given keep their value),
/// references to objects of the template by id ({"ref": id} gives the object, its transform or the
/// component of the field's type; "component" names the component type), to assets ({"asset": path},
/// with "bundle" for another bundle's asset) and to built-in resources ({"builtin": path}).
/// Any unknown key, type, field, id or asset fails the whole template with one log line naming the
/// file, the object's path in the template and the field; nothing half-built is left.
/// </summary>
public static class TemplateReader
{
    /// <summary>Reads a template from text; null (and one log line) when it has a fault.</summary>
    /// <param name="fileName">Names the template in messages; its name without extension names an unnamed root.</param>
    /// <param name="resolver">Resolves asset and built-in references; without one they fail.</param>
    public static SceneObject? Load(GameEngine engine, string fileName, string moldText, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(moldText);
        string? problem;
        SceneObject? root = null;
        if (MoldDocument.TryParse(Encoding.UTF8.GetBytes(moldText), Path.GetFileNameWithoutExtension(fileName), out var document, out problem))
            root = TemplateBuilder.Build(engine, document, new Scope(resolver), out problem);
        if (root is null) EngineLog.Error($"Template \"{fileName}\" cannot be loaded: {problem}");
        return root;
    }

    /// <summary>
    /// Checks a template without making it: everything <see cref="Load"/> would refuse in its keys, types, fields,
    /// values and references inside the template. Null when it is sound, else the fault (object path and field).
    /// </summary>
    /// <param name="checkAsset">Judges each asset reference for the type of the field it is given to: null, or the problem.</param>
    public static string? Check(string fileName, ReadOnlySpan<byte> utf8, Func<AssetReference, Type, string?> checkAsset)
    {
        ArgumentNullException.ThrowIfNull(checkAsset);
        return MoldDocument.TryParse(utf8, Path.GetFileNameWithoutExtension(fileName), out var document, out var problem)
            ? TemplateBuilder.Check(document, checkAsset)
            : problem;
    }

    /// <summary>The fields and properties a template's "fields" may set on a component or transform type, in lookup order.</summary>
    public static IReadOnlyList<System.Reflection.MemberInfo> SettableMembers(Type componentType) => TemplateBuilder.SettableMembers(componentType, engineObject: true);

    private sealed class Scope(IAssetResolver? resolver) : IReferenceScope
    {
        public EngineObject? ResolveAsset(AssetReference reference, out string? problem)
        {
            var asset = reference.Bundle is null ? null : resolver?.ResolveAsset(reference.Bundle, reference.Asset);
            problem = EngineObject.Alive(asset) ? null
                : reference.Bundle is null ? "a template read from text must name the bundle of each asset it references"
                : resolver is null ? "no resolver was given" : "that bundle is not loaded or has no such asset";
            return problem is null ? asset : null;
        }

        public EngineObject? ResolveBuiltin(string path, out string? problem)
        {
            var asset = resolver?.ResolveBuiltin(path);
            problem = EngineObject.Alive(asset) ? null : resolver is null ? "no resolver was given" : "there is no such built-in resource";
            return problem is null ? asset : null;
        }
    }
}
