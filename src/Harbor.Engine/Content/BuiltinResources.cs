using System.Reflection;
using System.Text;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Content;

/// <summary>
/// Resources compiled into the program, loaded by path (for example "[launchobj]", "[uiroot]"; paths
/// ignore case): objects made by a factory, or templates from ".mold" text (given directly or embedded
/// as a manifest resource). Each is made on its first load and then returned again while it is alive.
/// In built-in templates, <c>{"builtin": …}</c> references resolve here and references to bundle assets
/// (which must name their bundle) through <see cref="Resolver"/>. Main thread only.
/// </summary>
public sealed class BuiltinResources
{
    private readonly Dictionary<string, Maker> _makers = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, EngineObject> _made = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _making = new(StringComparer.OrdinalIgnoreCase);

    public BuiltinResources(GameEngine engine, IAssetResolver? resolver = null)
    {
        Engine = engine;
        Resolver = resolver;
    }

    public GameEngine Engine { get; }

    /// <summary>Resolves bundle references of built-in templates; without one they fail.</summary>
    public IAssetResolver? Resolver { get; set; }

    public bool Contains(string path) => _makers.ContainsKey(path);

    /// <summary>Registers (or replaces) a resource made by <paramref name="factory"/>.</summary>
    public void Register(string path, Func<GameEngine, EngineObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        _makers[path] = (out string? problem) =>
        {
            var made = factory(Engine);
            problem = made is null ? "its factory gave nothing" : null;
            return made;
        };
        _made.Remove(path);
    }

    /// <summary>Registers a template from ".mold" text; it is parsed when first loaded.</summary>
    public void RegisterTemplate(string path, string moldText)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(moldText);
        var utf8 = Encoding.UTF8.GetBytes(moldText);
        _makers[path] = (out string? problem) => MakeTemplate(path, utf8, out problem);
        _made.Remove(path);
    }

    /// <summary>Registers a template embedded in <paramref name="assembly"/> as the manifest resource <paramref name="resourceName"/>.</summary>
    public void RegisterTemplate(string path, Assembly assembly, string resourceName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using var stream = assembly.GetManifestResourceStream(resourceName)
            ?? throw new ArgumentException($"{assembly.GetName().Name} has no embedded resource \"{resourceName}\".", nameof(resourceName));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        RegisterTemplate(path, reader.ReadToEnd());
    }

    /// <summary>The resource, or null with one log line when it is not registered or cannot be made.</summary>
    public EngineObject? Load(string path)
    {
        var made = TryLoad(path, out var problem);
        if (made is null) EngineLog.Error($"Built-in resource \"{path}\" cannot be loaded: {problem}");
        return made;
    }

    /// <summary>The resource when it is a <typeparamref name="T"/>, else null.</summary>
    public T? Load<T>(string path) where T : EngineObject => Load(path) as T;

    private EngineObject? TryLoad(string path, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(path) || !_makers.TryGetValue(path, out var maker))
        {
            problem = "nothing is registered under that path";
            return null;
        }
        if (_made.TryGetValue(path, out var existing) && existing.IsAlive) return existing;
        if (!_making.Add(path))
        {
            problem = "it references itself (through a chain of references)";
            return null;
        }
        try
        {
            var made = maker(out problem);
            if (made is null) return null;
            _made[path] = made;
            return made;
        }
        catch (Exception ex)
        {
            // A factory is the registering code's; its fault fails this load only.
            problem = $"its factory failed: {ex.GetType().Name}: {ex.Message}";
            return null;
        }
        finally
        {
            _making.Remove(path);
        }
    }

    private SceneObject? MakeTemplate(string path, byte[] utf8, out string? problem) =>
        MoldDocument.TryParse(utf8, path, out var document, out problem) ? TemplateBuilder.Build(Engine, document, new Scope(this), out problem) : null;

    private delegate EngineObject? Maker(out string? problem);

    private sealed class Scope(BuiltinResources owner) : IReferenceScope
    {
        public EngineObject? ResolveAsset(AssetReference reference, out string? problem)
        {
            if (reference.Bundle is null)
            {
                problem = "a built-in template must name the bundle of each asset it references";
                return null;
            }
            var asset = owner.Resolver?.ResolveAsset(reference.Bundle, reference.Asset);
            problem = EngineObject.Alive(asset) ? null : owner.Resolver is null ? "built-in resources have no resolver for bundle assets" : "that bundle is not loaded or has no such asset";
            return problem is null ? asset : null;
        }

        public EngineObject? ResolveBuiltin(string path, out string? problem) => owner.TryLoad(path, out problem);
    }
}
