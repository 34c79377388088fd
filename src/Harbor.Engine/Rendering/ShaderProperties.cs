namespace Harbor.Engine.Rendering;

/// <summary>The properties each shader declares, so materials can answer HasProperty before a value is set.</summary>
public static class ShaderProperties
{
    private static readonly Dictionary<string, HashSet<string>> s_declared = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    public static void Declare(string shaderName, params string[] properties)
    {
        lock (s_lock)
        {
            if (!s_declared.TryGetValue(shaderName, out var set)) s_declared[shaderName] = set = new HashSet<string>(StringComparer.Ordinal);
            set.UnionWith(properties);
        }
    }

    public static bool Declares(string shaderName, string property)
    {
        lock (s_lock) return s_declared.TryGetValue(shaderName, out var set) && set.Contains(property);
    }
}
