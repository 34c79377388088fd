using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Harbor.ContentBuilder.Reference;

/// <summary>
/// The source folder a type is written in, relative to its project ("sceneapi", "widgets/text"), read from
/// the portable PDB beside its assembly: the shell's folders are its areas. "" when the PDB or the type's
/// code cannot be found.
/// </summary>
public sealed class SourceFolders : IDisposable
{
    private readonly Dictionary<Assembly, MetadataReaderProvider?> _pdbs = new();

    public string Of(Type type)
    {
        var assembly = type.Assembly;
        if (!_pdbs.TryGetValue(assembly, out var provider)) _pdbs[assembly] = provider = Open(assembly);
        if (provider is null) return "";
        var reader = provider.GetMetadataReader();
        var project = "/" + assembly.GetName().Name + "/";
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                     .Cast<MethodBase>().Concat(type.GetConstructors(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                     .OrderBy(m => m.MetadataToken))
        {
            var handle = MetadataTokens.MethodDefinitionHandle(method.MetadataToken);
            var info = reader.GetMethodDebugInformation(handle);
            var document = info.Document;
            if (document.IsNil)
            {
                var points = info.GetSequencePoints();
                using var e = points.GetEnumerator();
                if (!e.MoveNext()) continue;
                document = e.Current.Document;
            }
            var path = reader.GetString(reader.GetDocument(document).Name).Replace('\\', '/');
            var at = path.LastIndexOf(project, StringComparison.Ordinal);
            // Generated sources (the Lua wrappers) live under obj/ or outside the project.
            if (at < 0 || path.Contains("/obj/", StringComparison.Ordinal)) continue;
            var relative = path[(at + project.Length)..];
            var slash = relative.LastIndexOf('/');
            return slash < 0 ? "" : relative[..slash];
        }
        return "";
    }

    private static MetadataReaderProvider? Open(Assembly assembly)
    {
        var pdb = Path.ChangeExtension(assembly.Location, ".pdb");
        if (!File.Exists(pdb)) return null;
        try
        {
            return MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdb));
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var provider in _pdbs.Values) provider?.Dispose();
    }
}
