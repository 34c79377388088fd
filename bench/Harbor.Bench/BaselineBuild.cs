using System.Reflection;
using System.Runtime.Loader;

namespace Harbor.Bench;

/// <summary>
/// Another build of the tree (the output folder of its bench project, named by the HARBOR_BASELINE variable),
/// loaded into its own load context with its own copies of the Harbor assemblies and of Lua, so a benchmark
/// measures the code before a change next to the code after it in the same run: a benchmark that takes a
/// <c>Build</c> parameter from <see cref="Builds"/> runs the baseline's copy of itself when it is "baseline"
/// (a benchmark the baseline does not have fails there).
/// </summary>
internal sealed class BaselineBuild : AssemblyLoadContext
{
    private const string Variable = "HARBOR_BASELINE";

    private readonly AssemblyDependencyResolver _resolver;

    private BaselineBuild(string benchAssembly) : base("baseline") => _resolver = new AssemblyDependencyResolver(benchAssembly);

    /// <summary>"this", and "baseline" when a baseline build is named.</summary>
    public static IEnumerable<string> Builds() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } ? ["this", "baseline"] : ["this"];

    /// <summary>The baseline's copy of <paramref name="benchmark"/>, with the given parameters and its global set-up run.</summary>
    public static object SetUp(Type benchmark, params (string Name, object Value)[] parameters)
    {
        string folder = Environment.GetEnvironmentVariable(Variable) ?? throw new InvalidOperationException(Variable + " is not set");
        var context = new BaselineBuild(Path.Combine(folder, Path.GetFileName(benchmark.Assembly.Location)));
        var assembly = context.LoadFromAssemblyName(benchmark.Assembly.GetName());
        var type = assembly.GetType(benchmark.FullName!, throwOnError: true)!;
        object instance = Activator.CreateInstance(type)!;
        foreach (var (name, value) in parameters)
            type.GetProperty(name)!.SetValue(instance, value);
        type.GetMethods().Single(m => m.GetCustomAttributes().Any(a => a.GetType().Name == "GlobalSetupAttribute")).Invoke(instance, null);
        return instance;
    }

    /// <summary>The benchmark methods of the baseline's copy, by name.</summary>
    public static Dictionary<string, Action> Methods(object instance)
    {
        var methods = new Dictionary<string, Action>();
        foreach (var method in instance.GetType().GetMethods())
        {
            if (method.GetParameters().Length > 0 || !method.GetCustomAttributes().Any(a => a.GetType().Name == "BenchmarkAttribute"))
                continue;
            if (method.ReturnType == typeof(void))
                methods[method.Name] = method.CreateDelegate<Action>(instance);
            else
            {
                var function = method.CreateDelegate<Func<float>>(instance);
                methods[method.Name] = () => function();
            }
        }
        return methods;
    }

    /// <summary>Runs the baseline's global clean-up.</summary>
    public static void CleanUp(object instance) =>
        instance.GetType().GetMethods().Single(m => m.GetCustomAttributes().Any(a => a.GetType().Name == "GlobalCleanupAttribute")).Invoke(instance, null);

    protected override Assembly? Load(AssemblyName name) =>
        _resolver.ResolveAssemblyToPath(name) is { } path ? LoadFromAssemblyPath(path) : null;

    protected override IntPtr LoadUnmanagedDll(string name) =>
        _resolver.ResolveUnmanagedDllToPath(name) is { } path ? LoadUnmanagedDllFromPath(path) : IntPtr.Zero;
}
