namespace Harbor.Engine.Rendering;

/// <summary>
/// The shaders materials can name. A name nobody registered draws with the default UI shader, so a
/// material from content with a shader we do not have still shows its graphic.
/// </summary>
public static class ShaderRegistry
{
    public const string DefaultName = "UI/Default";
    public const string GreyName = "UI/Grey";
    public const string BlackName = "UI/Black";

    /// <summary>The grey shader's mix from the graphic's colours (0) to their luminance (1).</summary>
    public const string GreyFactorProperty = "_GreyFactor";

    private static readonly Dictionary<string, ShaderProgram> s_programs = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    // Runs when the engine assembly loads, so materials answer HasProperty for the built-in shaders
    // before anything has touched the registry.
#pragma warning disable CA2255 // Registering the built-ins is the whole of it: no order or side effect to surprise a host.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterBuiltins()
    {
        Register(new ShaderProgram(DefaultName, BuiltinShaderSources.UiVertex, BuiltinShaderSources.DefaultFragment,
            new ShaderProperty("_Color", ShaderPropertyKind.Color)));
        Register(new ShaderProgram(GreyName, BuiltinShaderSources.UiVertex, BuiltinShaderSources.GreyFragment,
            new ShaderProperty("_Color", ShaderPropertyKind.Color),
            new ShaderProperty(GreyFactorProperty, ShaderPropertyKind.Float)));
        Register(new ShaderProgram(BlackName, BuiltinShaderSources.UiVertex, BuiltinShaderSources.BlackFragment));
    }

    public static ShaderProgram Default => Find(DefaultName);

    /// <summary>Adds or replaces a shader; its properties become declared for <see cref="Material.HasProperty"/>.</summary>
    public static void Register(ShaderProgram program)
    {
        var names = new string[program.Properties.Count + 1];
        names[0] = "_MainTex";
        for (var i = 0; i < program.Properties.Count; i++) names[i + 1] = program.Properties[i].Name;
        ShaderProperties.Declare(program.Name, names);
        lock (s_lock) s_programs[program.Name] = program;
    }

    public static bool IsRegistered(string name)
    {
        lock (s_lock) return s_programs.ContainsKey(name);
    }

    /// <summary>The shader of that name, or the default UI shader when there is none.</summary>
    public static ShaderProgram Find(string? name)
    {
        lock (s_lock)
        {
            if (name is not null && s_programs.TryGetValue(name, out var program)) return program;
            return s_programs[DefaultName];
        }
    }
}
