using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Harbor.Engine.Core;

/// <summary>
/// Everything reachable from an engine (and other roots) through object fields: scenes and their components, loaded
/// bundles, routines (their iterator locals), tweens and callbacks (closures), the host, and what they
/// hold in turn. The program's own types are followed field by field, the platform's collections
/// element by element; other platform objects (streams, sockets, tasks) are not looked into. Destroyed
/// engine objects and <see cref="AssetCacheAttribute"/> fields are not followed.
/// </summary>
internal static class ReferenceWalker
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_mayHoldReferences = new();

    /// <summary>The reached objects; null with the reason when an object could not be searched.</summary>
    public static HashSet<object>? TryWalk(IEnumerable<object> roots, out string? problem)
    {
        problem = null;
        var reached = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>(roots);
        while (pending.TryPop(out var current))
        {
            if (!reached.Add(current)) continue;
            try
            {
                Expand(current, pending);
            }
            catch (Exception ex)
            {
                // Most likely a collection another thread wrote to meanwhile; an incomplete search must free nothing.
                problem = $"{current.GetType().Name} could not be searched ({ex.GetType().Name}: {ex.Message})";
                return null;
            }
        }
        return reached;
    }

    private static void Expand(object current, Stack<object> pending)
    {
        if (current is EngineObject { IsAlive: false }) return;
        var type = current.GetType();
        switch (current)
        {
            case Delegate d:
                foreach (var one in d.GetInvocationList())
                {
                    if (one.Target is { } target) pending.Push(target);
                }
                return;
            case Array array:
                if (!MayHoldReferences(type.GetElementType()!)) return;
                foreach (var item in array) Push(item, pending);
                return;
        }
        if (IsOurs(type) || IsPlatformRecord(type))
        {
            foreach (var field in FieldsOf(type)) Push(field.GetValue(current), pending);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Lazy<>))
        {
            if ((bool)type.GetProperty(nameof(Lazy<object>.IsValueCreated))!.GetValue(current)!)
                Push(type.GetProperty(nameof(Lazy<object>.Value))!.GetValue(current), pending);
            return;
        }
        // A collection of plain values (vertices, pixels, numbers) holds nothing to follow.
        if (current is IEnumerable items && IsPlatformCollection(type) && (!type.IsGenericType || type.GetGenericArguments().Any(MayHoldReferences)))
        {
            foreach (var item in items) Push(item, pending);
        }
    }

    private static void Push(object? value, Stack<object> pending)
    {
        if (value is null || !MayHoldReferences(value.GetType())) return;
        pending.Push(value);
    }

    private static bool IsOurs(Type type) => type.Assembly.GetName().Name?.StartsWith("Harbor", StringComparison.Ordinal) == true;

    // Pairs and tuples, as dictionaries and lists of tuples hand them out.
    private static bool IsPlatformRecord(Type type) =>
        type.IsGenericType && type.Namespace is "System" or "System.Collections.Generic"
        && (type.IsValueType || type.Name.StartsWith("Tuple`", StringComparison.Ordinal));

    private static bool IsPlatformCollection(Type type) =>
        type.Namespace is { } ns && (ns.StartsWith("System.Collections", StringComparison.Ordinal)
                                     || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)));

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var level = t; level is not null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(AssetCacheAttribute)) || !MayHoldReferences(field.FieldType)) continue;
                fields.Add(field);
            }
        }
        return [.. fields];
    });

    private static bool MayHoldReferences(Type type) => s_mayHoldReferences.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsFunctionPointer || t == typeof(string) || t == typeof(decimal)) return false;
        if (typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)) return false;
        if (!t.IsValueType) return true;
        return ContainsReferences(t);
    });

    private static bool ContainsReferences(Type valueType)
    {
        foreach (var field in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.FieldType != valueType && MayHoldReferences(field.FieldType)) return true;
        }
        return false;
    }
}
