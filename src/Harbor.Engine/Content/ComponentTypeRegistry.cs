using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// Resolves the type names that templates use to component (and transform) classes. A name is a full
/// name ("Harbor.Engine.UI.Image", nested types with "+" or ".") or a short name ("Image"). Every
/// assembly that references the engine is scanned once; assemblies loaded later are scanned when a name
/// is not found. A short name shared by several classes must be written in full, unless one of them was
/// registered explicitly, which then wins.
/// </summary>
public static class ComponentTypeRegistry
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();

    /// <summary>Makes <paramref name="type"/> resolvable by its short and full names, ahead of any class sharing its short name.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsUsable(type)) throw new ArgumentException($"{type.FullName} is not a concrete component class with a parameterless constructor.", nameof(type));
        lock (s_lock)
        {
            s_registered[type.Name] = type;
            Add(type);
        }
    }

    public static bool TryResolve(string name, [NotNullWhen(true)] out Type? type, [NotNullWhen(false)] out string? problem)
    {
        lock (s_lock)
        {
            if (Lookup(name, out type, out problem)) return true;
            // Not found: an assembly may have been loaded since the last scan.
            if (problem is null && ScanNewAssemblies() && Lookup(name, out type, out problem)) return true;
            problem ??= $"unknown component type \"{name}\"{NameSuggestion.For(name, s_byShortName.Keys)}";
            return false;
        }
    }

    /// <summary>Every component class that templates can name, from every assembly loaded so far that references the engine.</summary>
    public static IReadOnlyList<Type> KnownTypes()
    {
        lock (s_lock)
        {
            ScanNewAssemblies();
            return s_byFullName.Values.Distinct().OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        }
    }

    private static bool Lookup(string name, [NotNullWhen(true)] out Type? type, out string? problem)
    {
        problem = null;
        if (s_registered.TryGetValue(name, out type)) return true;
        if (s_byFullName.TryGetValue(name, out type) || s_byFullName.TryGetValue(name.Replace('+', '.'), out type)) return true;
        if (s_byShortName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                return true;
            }
            problem = $"the component type name \"{name}\" is ambiguous; write one of {string.Join(", ", candidates.Select(c => c.FullName).Order(StringComparer.Ordinal))}";
        }
        type = null;
        return false;
    }

    private static bool ScanNewAssemblies()
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var found = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!s_scanned.Add(assembly) || assembly.IsDynamic) continue;
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            foreach (var type in TypesOf(assembly))
            {
                if (!IsUsable(type)) continue;
                Add(type);
                found = true;
            }
        }
        return found;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }

    private static void Add(Type type)
    {
        var fullName = type.FullName!.Replace('+', '.');
        if (!s_byFullName.TryAdd(fullName, type)) return;
        if (!s_byShortName.TryGetValue(type.Name, out var list)) s_byShortName[type.Name] = list = new List<Type>();
        list.Add(type);
    }

    private static bool IsUsable(Type type) =>
        type is { IsAbstract: false, IsGenericTypeDefinition: false, IsClass: true }
        && typeof(Component).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null;
}
