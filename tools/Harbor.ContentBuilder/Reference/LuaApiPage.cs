/*
 * Builds the Lua API page as one markdown string. Render takes the shell's exports from
 * LuaExportSurface, splits them into global tables, grouped by source folder, and object types,
 * and prints a contents list followed by one section per export. Class writes a section and calls
 * Member for each line in it; Member relies on TypeOf for type names and on Literal for constants
 * and defaults. The same StringBuilder is passed down and appended to in reading order, so the
 * order of calls is the order of the page. ReferenceDocs.Write saves the result.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Harbor.ContentBuilder.Reference;

/// <summary>
/// docs/lua-api.md: every class the shell exports to Lua, grouped by the shell folder it is written in,
/// with each function's parameters (name and Lua type), results (the function's own, then the by-reference
/// values in parameter order), properties, fields and constants, and their summaries.
/// </summary>
public static class LuaApiPage
{
    // Headings of the shell's folders; a folder not named here shows under its own name.
    private static readonly Dictionary<string, string> s_areas = new(StringComparer.Ordinal)
    {
        ["launch"] = "Launch, configuration and game control",
        ["lua"] = "Lua events and utilities",
        ["resources"] = "Resources, files and bundles",
        ["update"] = "Versions, downloads, HTTP and JSON",
        ["network"] = "Realtime network",
        ["storage"] = "Protected preferences",
        ["platform"] = "Platform services",
        ["sceneapi"] = "Scene objects, transforms and components",
        ["widgets/lists"] = "List and page widgets",
        ["widgets/text"] = "Text widgets",
        ["widgets/graphics"] = "Graphic widgets",
        ["widgets/input"] = "Input widgets",
        ["animation"] = "Animation",
        ["effects"] = "Tweens and scene effects",
    };

    /// <summary>
    /// Reads nullable annotations by reflection. It fills internal caches and is not thread-safe,
    /// so pages must not be rendered in parallel through this shared instance.
    /// </summary>
    private static readonly NullabilityInfoContext s_nullability = new();

    public static string Render(Assembly shell, XmlDocs docs, SourceFolders folders)
    {
        // Registration runs in a real Lua environment. If the assembly has no generated
        // RegisterAll, the list is empty and classes still get headings, but no members.
        var exports = LuaExportSurface.Of(shell, RegisteredExports.Of(shell));
        var text = new StringBuilder();
        text.AppendLine("# Lua API reference");
        text.AppendLine();
        text.AppendLine(ReferenceDocs.GeneratedNote);
        text.AppendLine();
        text.AppendLine("Every table below is a global of the game's Lua state and also `harbor.<name>`; the object types at the end");
        text.AppendLine("are only under `harbor.<Type>`, and their instance members are reached on the handles the shell returns");
        text.AppendLine("(`obj:Method(...)`, `obj.Property`). Calls follow the binding's rules (docs/writing-games.md, \"Calling the");
        text.AppendLine("shell\"): `integer` and `number` are Lua numbers (a fraction given for an integer is cut toward zero), `?` marks");
        text.AppendLine("a value that may be nil, `{string}` a sequence, `string (bytes)` a raw byte string, `integer (Enum)` an enum by its");
        text.AppendLine("number, and a type name such as `SceneObject` an object handle. A `ref`/`out` parameter takes its position in");
        text.AppendLine("the call (nil reads as 0) and comes back as an extra result after the function's own, in parameter order:");
        text.AppendLine("the `→` list shows every result in order.");
        text.AppendLine();

        // Folders missing from s_areas share one rank, so the second key orders them by name.
        // Within an area the exports keep the ordinal name order they arrive in.
        var globals = exports.Where(e => e.Global).GroupBy(e => folders.Of(e.Type)).OrderBy(g => AreaOrder(g.Key)).ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
        var types = exports.Where(e => !e.Global).ToList();
        // Holds object types but no global classes, so a global base class is not offered as the
        // source of inherited handle members.
        var listed = types.Select(e => e.Type).ToHashSet();
        text.AppendLine("Contents:");
        foreach (var area in globals) text.AppendLine($"- {AreaTitle(area.Key)}: {string.Join(", ", area.Select(e => Link(e.Name)))}");
        text.AppendLine($"- Object types: {string.Join(", ", types.Select(e => Link(e.Name)))}");

        foreach (var area in globals)
        {
            text.AppendLine();
            text.AppendLine($"## {AreaTitle(area.Key)}");
            foreach (var export in area) Class(text, export, docs, listed);
        }
        text.AppendLine();
        text.AppendLine("## Object types");
        text.AppendLine();
        text.AppendLine("Engine and shell types whose handles carry members. `harbor.Type.f(...)` is a function of the type's table;");
        text.AppendLine("`Type:Method(...)` and `Type.Property` are members of a handle of that type (`obj:Method(...)`, `obj.Property`).");
        text.AppendLine("A handle also has the members of its nearest exported base type.");
        foreach (var export in types) Class(text, export, docs, listed);
        return text.ToString();
    }

    /// <summary>A link to the class's heading (a heading's anchor is its text in lower case).</summary>
    private static string Link(string name) => $"[`{name}`](#{name.ToLowerInvariant()})";

    private static int AreaOrder(string folder)
    {
        // The rank is the position in the s_areas initializer, so moving an entry there moves its
        // section: "launch" gives 0, "effects" 13, and an unknown folder 14, after all the named
        // ones.
        var i = s_areas.Keys.ToList().IndexOf(folder);
        return i < 0 ? s_areas.Count : i;
    }

    private static string AreaTitle(string folder) => s_areas.GetValueOrDefault(folder) ?? (folder.Length == 0 ? "Other" : folder);

    private static void Class(StringBuilder text, LuaExportSurface export, XmlDocs docs, HashSet<Type> listed)
    {
        text.AppendLine();
        var base_ = BaseExport(export.Type, listed);
        text.AppendLine($"### `{export.Name}`");
        text.AppendLine();
        var summary = docs.Summary(export.Type);
        if (summary.Length > 0) text.AppendLine(summary);
        // The summary has already ended its line, so the leading newline adds the blank line that
        // markdown needs to start a new paragraph.
        if (!export.Global) text.AppendLine($"{(summary.Length > 0 ? "\n" : "")}`harbor.{export.Name}`{(base_ is null ? "" : $"; handles also have the members of `{base_}`")}.");
        // Statics are written as they are called on a table, "Name.f" or "harbor.Name.f"; instance
        // members below take the bare type name.
        var prefix = export.Global ? export.Name : "harbor." + export.Name;
        var lines = new List<string>();
        foreach (var member in export.Statics) lines.Add(Member(member, prefix, ".", export.Writable.Contains(member), docs));
        foreach (var member in export.Instance) lines.Add(Member(member, export.Name, ":", export.Writable.Contains(member), docs));
        // The heading is already written by now, so the contents link still resolves for a class
        // without members.
        if (lines.Count == 0) return;
        text.AppendLine();
        foreach (var line in lines) text.AppendLine(line);
    }

    /// <summary>The nearest base type that is exported too: the binding links handle members to it.</summary>
    private static string? BaseExport(Type type, HashSet<Type> listed)
    {
        // Starts at the direct base, so a type never names itself, and stops at the first listed
        // ancestor.
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (listed.Contains(b)) return b.Name;
        }
        return null;
    }

    private static string Member(MemberInfo member, string owner, string separator, bool writable, XmlDocs docs)
    {
        var summary = docs.Summary(member);
        var tail = summary.Length > 0 ? " — " + summary : "";
        switch (member)
        {
            case MethodInfo method:
            {
                var parameters = new List<string>();
                var results = new List<string>();
                // The return value must go in before the by-reference values, as Lua receives them
                // in that order. For example, bool TryGet(string key, out int value) gives
                // "TryGet(key: string, out value: integer) → boolean, value: integer".
                if (method.ReturnType != typeof(void)) results.Add(TypeOf(method.ReturnType, s_nullability.Create(method.ReturnParameter)));
                foreach (var p in method.GetParameters())
                {
                    var byRef = p.ParameterType.IsByRef;
                    var type = byRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                    var isParams = p.GetCustomAttribute<ParamArrayAttribute>() is not null;
                    // By-reference types are unwrapped first, since LuaTypes does not know the
                    // reference form, and they carry no nullability mark.
                    var name = TypeOf(type, byRef ? null : s_nullability.Create(p), isParams);
                    var mode = !byRef ? "" : p.IsOut ? "out " : "ref ";
                    var optional = p.HasDefaultValue && !byRef ? " = " + Literal(p.DefaultValue) : "";
                    parameters.Add(isParams ? $"...: {name.TrimEnd('.')}" : $"{mode}{p.Name}: {name}{optional}");
                    if (byRef) results.Add($"{p.Name}: {name}");
                }
                var returns = results.Count == 0 ? "" : " → " + string.Join(", ", results);
                return $"- `{owner}{separator}{method.Name}({string.Join(", ", parameters)}){returns}`{tail}";
            }
            case PropertyInfo property:
            {
                return $"- `{owner}.{property.Name}: {TypeOf(property.PropertyType, s_nullability.Create(property))}` property, {(writable ? "read and write" : "read-only")}{tail}";
            }
            // This case must stay ahead of the general field case, which would match constants
            // too. The raw value of an enum constant is its number.
            case FieldInfo { IsLiteral: true } constant:
                return $"- `{owner}.{constant.Name} = {Literal(constant.GetRawConstantValue())}` constant{tail}";
            case FieldInfo field:
                return $"- `{owner}.{field.Name}: {TypeOf(field.FieldType, s_nullability.Create(field))}` field, {(writable ? "read and write" : "read-only")}{tail}";
            default:
                return "";
        }
    }

    private static string TypeOf(Type type, NullabilityInfo? nullability, bool isParams = false)
    {
        // Falls back to the C# name when LuaTypes returns null. That can happen because a method
        // with a single form is listed without the Crosses check.
        var name = LuaTypes.Name(type, isParams) ?? type.Name;
        var nullable = nullability is { ReadState: NullabilityState.Nullable } && !type.IsValueType;
        if (!nullable) return name;
        // Without the parentheses the mark would seem to belong to the callback's result:
        // "(function(integer): boolean)?" rather than "function(integer): boolean?".
        return name.StartsWith("function(", StringComparison.Ordinal) ? $"({name})?" : name + "?";
    }

    /// <summary>
    /// Backslashes are escaped before quotes; the other way round, the backslash added for a quote
    /// would itself be doubled. Invariant culture keeps the decimal point the same on every
    /// machine. An enum parameter's default arrives as the enum and prints its name.
    /// </summary>
    private static string Literal(object? value) => value switch
    {
        null => "nil",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
