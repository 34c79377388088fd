/*
 * Parses and validates a JSON template into an immutable tree of records. TryParse reads the JSON,
 * checks the version and hands the root to a Parser, which descends through the children, resolves
 * type names through ComponentTypeRegistry and keeps each "fields" object as raw JSON. Any rule
 * broken on the way throws a MoldException naming the place, and TryParse turns the first one into
 * its problem text. A document therefore exists only when the whole tree passed.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// A parsed ".mold" template: the object tree with resolved component types and the fields still as
/// JSON. Parsing touches no engine object, so it may run on a worker thread; <see cref="TemplateBuilder"/>
/// makes the scene objects on the main thread.
/// </summary>
internal sealed class MoldDocument
{
    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions s_jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// These sets drive both the unknown-key check and its spelling suggestions, so a new key must
    /// be added here as well as read in the parser. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> s_documentKeys = ["mold", "root"];
    private static readonly HashSet<string> s_objectKeys = ["name", "id", "active", "layer", "tag", "transform", "components", "children"];
    private static readonly HashSet<string> s_transformKeys = ["type", "fields"];
    private static readonly HashSet<string> s_componentKeys = ["type", "enabled", "fields"];

    private MoldDocument(MoldObject root) => Root = root;

    public MoldObject Root { get; }

    /// <summary>
    /// Path joins the names from the root down with slashes. Siblings may share a name, so a path
    /// need not be unique; Id is the value checked for uniqueness, and it is null when the template
    /// gives none.
    /// </summary>
    public sealed record MoldObject(string Name, string Path, int? Id, bool Active, int Layer, string? Tag, Type TransformType,
        JsonElement? TransformFields, IReadOnlyList<MoldComponent> Components, IReadOnlyList<MoldObject> Children);

    /// <summary>
    /// A null Enabled means the template did not say, which differs from false. It can be set only
    /// when Type is a Behaviour.
    /// </summary>
    public sealed record MoldComponent(Type Type, bool? Enabled, JsonElement? Fields);

    /// <param name="defaultName">Name of the root when the template gives none (the file name without extension).</param>
    public static bool TryParse(ReadOnlySpan<byte> utf8, string defaultName, [NotNullWhen(true)] out MoldDocument? document, [NotNullWhen(false)] out string? problem)
    {
        document = null;
        JsonElement json;
        try
        {
            var span = utf8;
            // Skips a UTF-8 byte order mark, which JsonDocument.Parse would reject as invalid JSON
            // when given bytes.
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            using var parsed = JsonDocument.Parse(span.ToArray(), s_jsonOptions);
            // The clone outlives the parsed document, whose memory is released at the end of this
            // block. The "fields" elements kept in the tree depend on that.
            json = parsed.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            problem = "invalid JSON: " + ex.Message;
            return false;
        }

        try
        {
            // A new parser for each template limits the duplicate-id check to that template.
            var parser = new Parser();
            if (json.ValueKind != JsonValueKind.Object) throw new MoldException("the template is not a JSON object");
            CheckKeys(json, s_documentKeys, "the template");
            // The kind is tested first because TryGetInt32 throws on anything but a number. A
            // missing key, "1" as a string, 1.5 and 2 all end in the same message.
            if (!json.TryGetProperty("mold", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
                throw new MoldException($"the template must start with \"mold\": {FormatVersion}");
            if (!json.TryGetProperty("root", out var root)) throw new MoldException("the template has no \"root\" object");
            // Only the root receives a default name; children are parsed with null and must bring
            // their own.
            var rootObject = parser.ParseObject(root, null, defaultName);
            document = new MoldDocument(rootObject);
            problem = null;
            return true;
        }
        catch (MoldException ex)
        {
            // The first problem ends the parse. The document is still null here, since it is
            // assigned only after the whole tree has been read.
            problem = ex.Message;
            return false;
        }
    }

    private static void CheckKeys(JsonElement obj, HashSet<string> allowed, string where)
    {
        // Rejecting unknown keys turns a typing slip such as "childern" into an error instead of a
        // silently missing subtree.
        foreach (var property in obj.EnumerateObject())
        {
            if (!allowed.Contains(property.Name)) throw new MoldException($"{where}: unknown key \"{property.Name}\"{NameSuggestion.For(property.Name, allowed)}");
        }
    }

    private sealed class Parser
    {
        /// <summary>
        /// Shared by the whole recursion, so an id may occur once in the entire tree, not once per
        /// level.
        /// </summary>
        private readonly HashSet<int> _ids = new();

        public MoldObject ParseObject(JsonElement json, string? parentPath, string? defaultName)
        {
            // The object's own name is not known yet, so these early messages locate it by its
            // parent; later ones use its path.
            var where = parentPath is null ? "the root object" : $"a child of object \"{parentPath}\"";
            if (json.ValueKind != JsonValueKind.Object) throw new MoldException($"{where} is not a JSON object");

            string name;
            if (json.TryGetProperty("name", out var nameJson))
            {
                if (nameJson.ValueKind != JsonValueKind.String) throw new MoldException($"{where}: \"name\" is not a string");
                name = nameJson.GetString()!;
            }
            else
            {
                name = defaultName ?? throw new MoldException($"{where} has no \"name\"");
            }
            // A child "label" under "panel/button" gets the path "panel/button/label".
            var path = parentPath is null ? name : parentPath + "/" + name;
            var at = $"object \"{path}\"";
            // Runs after the name is read so that an unknown key can be reported with the object's
            // path.
            CheckKeys(json, s_objectKeys, at);

            int? id = null;
            if (json.TryGetProperty("id", out var idJson))
            {
                if (idJson.ValueKind != JsonValueKind.Number || !idJson.TryGetInt32(out var value)) throw new MoldException($"{at}: \"id\" is not an integer");
                // Add returns false when an earlier object, at whatever depth, already took the
                // number.
                if (!_ids.Add(value)) throw new MoldException($"{at}: the id {value} is used twice");
                id = value;
            }
            // An object is active unless the template says otherwise; the value is examined only
            // when the key exists.
            var active = !json.TryGetProperty("active", out var activeJson) || Bool(activeJson, at, "active");
            var layer = 0;
            // TryGetInt32 writes straight into layer, which stays 0 when the key is absent. A
            // failed read throws, so its leftover value is not used.
            if (json.TryGetProperty("layer", out var layerJson) && (layerJson.ValueKind != JsonValueKind.Number || !layerJson.TryGetInt32(out layer)))
                throw new MoldException($"{at}: \"layer\" is not an integer");
            string? tag = null;
            if (json.TryGetProperty("tag", out var tagJson))
            {
                if (tagJson.ValueKind != JsonValueKind.String) throw new MoldException($"{at}: \"tag\" is not a string");
                tag = tagJson.GetString();
            }

            // These defaults stand when there is no "transform"; one that gives only "fields"
            // still keeps the plain Transform type.
            var transformType = typeof(Transform);
            JsonElement? transformFields = null;
            if (json.TryGetProperty("transform", out var transformJson))
            {
                if (transformJson.ValueKind != JsonValueKind.Object) throw new MoldException($"{at}: \"transform\" is not a JSON object");
                CheckKeys(transformJson, s_transformKeys, $"{at}, transform");
                if (transformJson.TryGetProperty("type", out var typeJson))
                {
                    transformType = ResolveType(typeJson, $"{at}, transform");
                    if (!typeof(Transform).IsAssignableFrom(transformType))
                        throw new MoldException($"{at}, transform: \"{transformType.Name}\" is not a transform type");
                }
                transformFields = Fields(transformJson, $"{at}, transform");
            }

            var components = new List<MoldComponent>();
            if (json.TryGetProperty("components", out var componentsJson))
            {
                if (componentsJson.ValueKind != JsonValueKind.Array) throw new MoldException($"{at}: \"components\" is not an array");
                var index = 0;
                foreach (var componentJson in componentsJson.EnumerateArray())
                {
                    // Until the type is resolved a component is known by its zero-based position,
                    // as in "component 0"; afterwards messages use the type name.
                    var where2 = $"{at}, component {index++}";
                    if (componentJson.ValueKind != JsonValueKind.Object) throw new MoldException($"{where2} is not a JSON object");
                    CheckKeys(componentJson, s_componentKeys, where2);
                    if (!componentJson.TryGetProperty("type", out var typeJson)) throw new MoldException($"{where2} has no \"type\"");
                    var type = ResolveType(typeJson, where2);
                    where2 = $"{at}, component \"{type.Name}\"";
                    // An object has one transform, given by its own key, so a transform type in
                    // the component list is refused.
                    if (typeof(Transform).IsAssignableFrom(type)) throw new MoldException($"{where2}: a transform type goes in \"transform\"");
                    bool? enabled = null;
                    if (componentJson.TryGetProperty("enabled", out var enabledJson))
                    {
                        // The key is refused even when its value is true, because a component that
                        // is not a Behaviour cannot take it.
                        if (!typeof(Behaviour).IsAssignableFrom(type)) throw new MoldException($"{where2}: \"enabled\" is only for behaviours");
                        enabled = Bool(enabledJson, where2, "enabled");
                    }
                    components.Add(new MoldComponent(type, enabled, Fields(componentJson, where2)));
                }
            }

            var children = new List<MoldObject>();
            if (json.TryGetProperty("children", out var childrenJson))
            {
                if (childrenJson.ValueKind != JsonValueKind.Array) throw new MoldException($"{at}: \"children\" is not an array");
                // Children keep their order from the array. Each level costs an array and an
                // object against the JSON reader's default depth limit of 64, so a template nested
                // too deeply has already failed as invalid JSON and the recursion stays shallow.
                foreach (var childJson in childrenJson.EnumerateArray()) children.Add(ParseObject(childJson, path, null));
            }
            return new MoldObject(name, path, id, active, layer, tag, transformType, transformFields, components, children);
        }

        private static Type ResolveType(JsonElement json, string where)
        {
            if (json.ValueKind != JsonValueKind.String) throw new MoldException($"{where}: \"type\" is not a string");
            var name = json.GetString()!;
            // Unknown and ambiguous names both fail here, with the registry's explanation placed
            // after the location.
            if (!ComponentTypeRegistry.TryResolve(name, out var type, out var problem)) throw new MoldException($"{where}: {problem}");
            return type;
        }

        /// <summary>
        /// Absent fields give null, while an empty object gives an empty element and an explicit
        /// null is refused. The contents are not checked at this stage, so a wrong field name
        /// passes the parse.
        /// </summary>
        private static JsonElement? Fields(JsonElement owner, string where)
        {
            if (!owner.TryGetProperty("fields", out var fields)) return null;
            if (fields.ValueKind != JsonValueKind.Object) throw new MoldException($"{where}: \"fields\" is not a JSON object");
            return fields;
        }

        /// <summary>
        /// Strict on purpose of the format: 1, "true" and null are errors, not converted.
        /// </summary>
        private static bool Bool(JsonElement json, string where, string key) => json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new MoldException($"{where}: \"{key}\" is not true or false"),
        };
    }
}
