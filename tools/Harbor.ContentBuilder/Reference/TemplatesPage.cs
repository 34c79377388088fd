/*
 * Builds the template reference as one markdown string. Render creates two rounds of fresh
 * instances on a headless engine, groups the types by Area, and prints fixed introductory text, a
 * contents list and one section per type through Component. For each settable member, Component
 * combines Kind, which describes the accepted value from the type alone, with Default, which reads
 * the value from an instance and formats it through Show. Comparing the two rounds reveals values
 * that have no fixed default. A type that cannot be instantiated still gets its section, with
 * dashes for defaults and the exception's type name.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;

namespace Harbor.ContentBuilder.Reference;

/// <summary>
/// docs/templates.md: every component and transform type a ".mold" template may name, with the fields its
/// "fields" object may set (the template reader's own member lookup), the kind of value each takes and its
/// value on a fresh component.
/// </summary>
public static class TemplatesPage
{
    /// <summary>
    /// The types must be distinct, because they become dictionary keys below and a repeated one
    /// would throw.
    /// </summary>
    public static string Render(IReadOnlyList<Type> types, XmlDocs docs, SourceFolders folders)
    {
        var engine = new GameEngine(new HeadlessHost());
        var text = new StringBuilder();
        text.AppendLine("# Template reference");
        text.AppendLine();
        text.AppendLine(ReferenceDocs.GeneratedNote);
        text.AppendLine();
        // The table of value kinds in this text is tied to the strings returned by Kind by nothing
        // but wording, so a change to either needs the other checked by hand.
        text.AppendLine("""
            A template (".mold", see docs/writing-games.md) is one JSON object (comments and trailing commas allowed):

            ```
            {"mold": 1, "root": OBJECT}
            OBJECT:    {"name": "…", "id": 1, "active": true, "layer": 0, "tag": "…",
                        "transform": {"type": "UIRect", "fields": {…}},
                        "components": [{"type": "Image", "enabled": true, "fields": {…}}, …],
                        "children": [OBJECT, …]}
            ```

            Every key but the objects' "name" is optional (the root's name defaults to the file name, "transform"
            to a plain `Transform`, "active" to true, "enabled" only for behaviours); ids are whole numbers, unique in
            the template. Each component names its type below (the short name; the
            full name where two types share it) and sets members through `"fields"`. Member names match exactly first,
            then ignoring case (`"color"` sets `Color`). The content builder refuses an unknown type, an unknown field,
            a value of the wrong kind and a reference that does not fit, naming the file, the object and the field.

            Value kinds:

            | kind | written as |
            |---|---|
            | number, whole number | a JSON number (a whole number takes no fraction) |
            | true/false | `true` or `false` |
            | string | a JSON string |
            | one of … | the name (`"MiddleCenter"`) or its number |
            | [x, y] … | an array of numbers, or an object `{"x": 1, "y": 2}` |
            | colour | `[r, g, b]` or `[r, g, b, a]` with channels from 0 to 1, or `"#RRGGBB"` / `"#RRGGBBAA"` |
            | list of … | a JSON array of that kind |
            | object | a JSON object setting the members named (the others keep their value) |
            | ref to … | `{"ref": id}`: the object with that `"id"` in the same template, or its component of the field's type; `{"ref": id, "component": "Type"}` picks one |
            | asset … | `{"asset": "Assets/…/name.ext"}` (the builder adds the bundle), or a built-in resource `{"builtin": "[name]"}` |
            | any | `null` only |

            Defaults are the values of a fresh component before any field is set. The reader also takes a type's
            non-public fields by name; they are its internal state and are not listed.
            """);
        text.AppendLine();

        // Two fresh instances made apart in time: a value that differs between them (a clock reading) has no fixed default.
        var first = types.ToDictionary(t => t, t => (Value: Fresh(t, engine, out var problem), Problem: problem));
        // ToDictionary runs at once, so the whole first round exists before this pause and the
        // second is made after it. Without the gap a coarse clock could give both rounds the same
        // reading, which would then be printed as a default.
        Thread.Sleep(20);
        // The problem is dropped here; a failure in this round leaves null, and Component then
        // skips the comparison.
        var second = types.ToDictionary(t => t, t => Fresh(t, engine, out _));

        // This query is lazy and runs twice, for the contents and for the sections. Both passes
        // agree because Area gives the same answer for the same type.
        var groups = types.GroupBy(t => Area(t, folders)).OrderBy(g => g.Key, StringComparer.Ordinal);
        // Counted over engine and shell types together, so a short name used once in each is
        // treated as shared.
        var shortNames = types.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Count());
        text.AppendLine("Contents:");
        foreach (var group in groups) text.AppendLine($"- {group.Key}: {string.Join(", ", group.Select(t => Link(TemplateName(t, shortNames))))}");

        foreach (var group in groups)
        {
            text.AppendLine();
            text.AppendLine($"## {group.Key}");
            foreach (var type in group) Component(text, type, TemplateName(type, shortNames), first[type].Value, second[type], first[type].Problem, docs);
        }
        return text.ToString();
    }

    /// <summary>Engine types by namespace ("Engine UI"), shell types by their source folder ("Shell widgets/text").</summary>
    private static string Area(Type type, SourceFolders folders)
    {
        // For "Harbor.Engine.UI" the replacement leaves ".UI", and trimming the dot gives "Engine
        // UI".
        if (type.Assembly == typeof(Component).Assembly)
            return "Engine " + (type.Namespace ?? "").Replace("Harbor.Engine", "").Trim('.').Replace('.', ' ');
        // An empty folder means the type sits at the project root or its source could not be found
        // through the PDB.
        var folder = folders.Of(type);
        return "Shell " + (folder.Length == 0 ? "(root)" : folder);
    }

    /// <summary>A link to the type's heading (a heading's anchor is its text in lower case, dots dropped).</summary>
    private static string Link(string name) => $"[`{name}`](#{name.ToLowerInvariant().Replace(".", "")})";

    /// <summary>
    /// The full name separates types that share a short one; a nested type's "+" becomes a dot, so
    /// "A.B+C" is shown as "A.B.C".
    /// </summary>
    private static string TemplateName(Type type, Dictionary<string, int> shortNames) =>
        shortNames[type.Name] > 1 ? type.FullName!.Replace('+', '.') : type.Name;

    private static void Component(StringBuilder text, Type type, string name, object? fresh, object? again, string? problem, XmlDocs docs)
    {
        text.AppendLine();
        var isTransform = typeof(Transform).IsAssignableFrom(type);
        text.AppendLine($"### `{name}`");
        text.AppendLine();
        var summary = docs.Summary(type);
        var where = isTransform ? "A transform: goes in `\"transform\": {\"type\": …}`." : typeof(Behaviour).IsAssignableFrom(type) ? "A behaviour (takes `\"enabled\"`)." : "A component.";
        text.AppendLine(summary.Length > 0 ? $"{summary} {where}" : where);

        // Non-public fields are dropped here, as the introduction promises. The cast relies on
        // SettableMembers returning nothing but properties and fields.
        var shown = TemplateReader.SettableMembers(type).Where(m => m is PropertyInfo || ((FieldInfo)m).IsPublic).ToList();
        if (shown.Count > 0)
        {
            text.AppendLine();
            text.AppendLine("| field | value | default | what |");
            text.AppendLine("|---|---|---|---|");
            foreach (var member in shown.OrderBy(m => m.Name, StringComparer.OrdinalIgnoreCase))
            {
                var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
                var value = fresh is null ? "—" : Default(member, fresh);
                // The comparison is between displayed texts, not values: two separate lists that
                // both show "[]" count as equal, while a clock showing 12.5 and then 12.52 becomes
                // "set when made".
                if (again is not null && Default(member, again) != value) value = "set when made";
                text.AppendLine($"| `{member.Name}` | {Cell(Kind(memberType))} | {Cell(value)} | {Cell(docs.Summary(member))} |");
            }
        }
        // This is the first round's problem; the default column above then holds a dash in every
        // row.
        if (problem is not null)
        {
            text.AppendLine();
            text.AppendLine($"Defaults not shown: a fresh one cannot be made ({problem}).");
        }
    }

    /// <summary>
    /// Makes one instance on a new template object, or returns null and the exception's type name,
    /// so that one failing type does not stop the page.
    /// </summary>
    private static object? Fresh(Type type, GameEngine engine, out string? problem)
    {
        problem = null;
        try
        {
            if (typeof(Transform).IsAssignableFrom(type))
            {
                // The transform type is known only at run time, so the generic method is closed by
                // reflection. A public overload of CreateTemplate would make this lookup
                // ambiguous, and the catch below would report that as the problem of each
                // transform.
                var create = typeof(SceneObject).GetMethod(nameof(SceneObject.CreateTemplate))!.MakeGenericMethod(type);
                return ((SceneObject)create.Invoke(null, [engine, type.Name])!).Transform;
            }
            // Other components need an object to live on, and this one has a UIRect as its
            // transform.
            var obj = SceneObject.CreateTemplate<UIRect>(engine, type.Name);
            return obj.AddComponent((Component)Activator.CreateInstance(type)!);
        }
        catch (Exception ex)
        {
            // Reflection wraps an exception thrown by the invoked code or constructor; unwrapping
            // it puts the real cause on the page instead of TargetInvocationException.
            var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
            problem = inner.GetType().Name;
            return null;
        }
    }

    private static string Default(MemberInfo member, object fresh)
    {
        try
        {
            // A property without a getter yields the Missing marker rather than null, because null
            // is a real default and prints as "none".
            var value = member is PropertyInfo p ? (p.CanRead ? p.GetValue(fresh) : Missing) : ((FieldInfo)member).GetValue(fresh);
            return ReferenceEquals(value, Missing) ? "—" : Show(value);
        }
        catch (Exception)
        {
            // A getter that needs a live object; the template still sets it.
            return "—";
        }
    }

    /// <summary>
    /// Compared by reference, so no value read from a component can be mistaken for it.
    /// </summary>
    private static readonly object Missing = new();

    /// <summary>
    /// The first matching arm wins, so the specific types must stay above the general ones. A char
    /// prints its code ('A' gives 65), in line with what Kind says. Strings over 40 characters are
    /// cut and end in an ellipsis. The primitive test on the last formattable arm sends other
    /// structs to "{…}", which stands for an object whose content is not spelled out.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => s.Length > 40 ? $"\"{s[..40]}…\"" : $"\"{s}\"",
        bool b => b ? "true" : "false",
        char c => ((int)c).ToString(CultureInfo.InvariantCulture),
        float f => Number(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        Vector2 v => $"[{Number(v.X)}, {Number(v.Y)}]",
        Vector3 v => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]",
        Vector4 v => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}, {Number(v.W)}]",
        Quaternion q => $"[{Number(q.X)}, {Number(q.Y)}, {Number(q.Z)}, {Number(q.W)}]",
        RectF r => $"[{Number(r.X)}, {Number(r.Y)}, {Number(r.Width)}, {Number(r.Height)}]",
        Color c => Hex(c),
        EngineObject o => o.Name.Length > 0 ? $"{o.GetType().Name} \"{o.Name}\"" : o.GetType().Name,
        ICollection { Count: 0 } => "[]",
        ICollection c => $"{c.Count} items",
        IFormattable f when value.GetType().IsPrimitive => f.ToString(null, CultureInfo.InvariantCulture),
        _ => "{…}",
    };

    /// <summary>
    /// The "R" format gives text that reads back as the same float, and invariant culture keeps a
    /// comma from appearing as the decimal sign inside the arrays.
    /// </summary>
    private static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>"#RRGGBBAA" when every channel is a whole byte, else the 0 to 1 channels.</summary>
    private static string Hex(Color c)
    {
        float[] channels = [c.R, c.G, c.B, c.A];
        // The tolerance absorbs float rounding, and the range test keeps each channel to two hex
        // digits. Channels 1, 0.2, 0, 1 scale to 255, 51, 0, 255 and give "#FF3300FF"; a channel
        // of 0.5 scales to 127.5, half a step from a whole byte, so that colour is shown as
        // channels.
        if (channels.All(v => v is >= 0 and <= 1 && Math.Abs(v * 255 - MathF.Round(v * 255)) < 1e-3))
            return "\"#" + string.Concat(channels.Select(v => ((int)MathF.Round(v * 255)).ToString("X2", CultureInfo.InvariantCulture))) + "\"";
        return $"[{string.Join(", ", channels.Select(Number))}]";
    }

    /// <summary>The value kind the template reader takes for a member of this type.</summary>
    public static string Kind(Type type)
    {
        // The inner type is described by the same rules, so int? gives "whole number or null".
        if (Nullable.GetUnderlyingType(type) is { } inner) return Kind(inner) + " or null";
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // The test accepts SceneObject and its base types; EngineObject itself is excluded and
            // ends up as an asset below.
            if (type.IsAssignableFrom(typeof(SceneObject)) && type != typeof(EngineObject)) return "ref to an object";
            if (typeof(Component).IsAssignableFrom(type)) return $"ref to a {type.Name}";
            return $"asset ({type.Name})";
        }
        if (type == typeof(string)) return "string";
        if (type == typeof(bool)) return "true/false";
        if (type.IsEnum)
        {
            var names = string.Join(", ", Enum.GetNames(type));
            return type.IsDefined(typeof(FlagsAttribute)) ? $"flags of {names} (a name or the combined number)" : $"one of {names}";
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "number";
        if (type == typeof(char)) return "whole number (a character code)";
        // Bool, float, double and char are primitives as well, so their checks must come before
        // this one.
        if (type.IsPrimitive) return "whole number";
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y, z]";
        if (type == typeof(Vector4)) return "[x, y, z, w]";
        if (type == typeof(Quaternion)) return "[x, y, z, w] (quaternion)";
        if (type == typeof(RectF)) return "[x, y, width, height]";
        if (type == typeof(Color)) return "colour";
        // Element types recurse, so Vector2[] gives "list of [x, y]".
        if (type.IsArray) return "list of " + Kind(type.GetElementType()!);
        // Matches List<> itself; other generic collections go on to the object rule or, if they
        // are interfaces, to "any".
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + Kind(type.GetGenericArguments()[0]);
        if (!type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type))
        {
            // Member names are listed without their kinds. Since this does not call Kind again, a
            // type that contains itself cannot cause endless recursion.
            var members = Members(type);
            // Cuts the arity suffix from a generic name: "Pair`2" becomes "Pair".
            var name = type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] : type.Name;
            return members.Count == 0 ? $"object ({name})" : $"object ({name}: {string.Join(", ", members)})";
        }
        // Reached by abstract classes, interfaces and delegates, for which the introduction allows
        // null alone.
        return "any";
    }

    /// <summary>The public members a nested object may set, by the reader's lookup for plain types.</summary>
    private static List<string> Members(Type type) =>
        type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0).Select(p => p.Name)
            .Concat(type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)).Select(f => f.Name))
            .Distinct().ToList();

    /// <summary>
    /// An unescaped pipe would end the table cell early and shift the columns after it.
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|");
}
