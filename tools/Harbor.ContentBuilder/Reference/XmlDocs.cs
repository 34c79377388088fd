using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Harbor.ContentBuilder.Reference;

/// <summary>
/// The summaries of the compiler's XML documentation files (the ".xml" beside each assembly), by member.
/// An assembly without its file, or a member without a summary, gives "".
/// </summary>
public sealed partial class XmlDocs
{
    private readonly Dictionary<Assembly, Dictionary<string, string>> _byAssembly = new();

    /// <summary>The member's summary on one line.</summary>
    public string Summary(MemberInfo member)
    {
        var assembly = (member as Type ?? member.DeclaringType!).Assembly;
        if (!_byAssembly.TryGetValue(assembly, out var summaries)) _byAssembly[assembly] = summaries = Load(assembly);
        return summaries.GetValueOrDefault(Id(member), "");
    }

    private static Dictionary<string, string> Load(Assembly assembly)
    {
        var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
        var file = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(file)) return summaries;
        foreach (var member in XDocument.Load(file).Descendants("member"))
        {
            if (member.Attribute("name")?.Value is { } name && member.Element("summary") is { } summary) summaries[name] = Flatten(summary);
        }
        return summaries;
    }

    /// <summary>The summary as plain text: references become their short names in code marks.</summary>
    private static string Flatten(XElement summary)
    {
        var text = new StringBuilder();
        foreach (var node in summary.Nodes()) Append(node, text);
        return Spaces().Replace(text.ToString(), " ").Trim();
    }

    private static void Append(XNode node, StringBuilder text)
    {
        switch (node)
        {
            case XText t:
                text.Append(t.Value);
                break;
            case XElement { Name.LocalName: "see" or "seealso" } e:
                var target = e.Attribute("langword")?.Value ?? ShortName(e.Attribute("cref")?.Value ?? e.Attribute("href")?.Value ?? "");
                text.Append(e.IsEmpty ? $"`{target}`" : e.Value);
                break;
            case XElement { Name.LocalName: "paramref" or "typeparamref" } e:
                text.Append($"`{e.Attribute("name")?.Value}`");
                break;
            case XElement { Name.LocalName: "c" } e:
                text.Append($"`{e.Value}`");
                break;
            case XElement e:
                text.Append(' ');
                foreach (var child in e.Nodes()) Append(child, text);
                text.Append(' ');
                break;
        }
    }

    /// <summary>"M:A.B.C(System.Int32)" → "B.C", "T:Harbor.Engine.UI.Image" → "Image".</summary>
    private static string ShortName(string cref)
    {
        var name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        var paren = name.IndexOf('(');
        if (paren >= 0) name = name[..paren];
        name = Regex.Replace(name, "`+[0-9]+", "");
        var parts = name.Split('.');
        return cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
    }

    /// <summary>The documentation id the compiler writes for a member.</summary>
    public static string Id(MemberInfo member) => member switch
    {
        Type t => "T:" + TypeName(t),
        MethodBase m => "M:" + TypeName(m.DeclaringType!) + "." + (m is ConstructorInfo ? "#ctor" : m.Name)
            + (m.IsGenericMethod ? "``" + m.GetGenericArguments().Length : "")
            + (m.GetParameters().Length == 0 ? "" : "(" + string.Join(",", m.GetParameters().Select(p => ParameterType(p.ParameterType))) + ")"),
        PropertyInfo p => "P:" + TypeName(p.DeclaringType!) + "." + p.Name,
        FieldInfo f => "F:" + TypeName(f.DeclaringType!) + "." + f.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType!) + "." + e.Name,
        _ => "",
    };

    private static string TypeName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static string ParameterType(Type t)
    {
        if (t.IsByRef) return ParameterType(t.GetElementType()!) + "@";
        if (t.IsArray) return ParameterType(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsGenericParameter) return (t.DeclaringMethod is null ? "`" : "``") + t.GenericParameterPosition;
        if (!t.IsGenericType) return TypeName(t);
        var definition = t.GetGenericTypeDefinition();
        var name = (definition.FullName ?? definition.Name).Replace('+', '.');
        return Regex.Replace(name, "`[0-9]+", "") + "{" + string.Join(",", t.GetGenericArguments().Select(ParameterType)) + "}";
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
