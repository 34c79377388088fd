using Harbor.ContentBuilder.Pipeline;
using Harbor.Engine.Content;
using Harbor.Engine.Core;

namespace Harbor.ContentBuilder.Reference;

/// <summary>
/// Writes the two generated references, "lua-api.md" and "templates.md", from the built engine and shell
/// assemblies, their XML documentation and their PDBs. The same assemblies always give the same bytes.
/// </summary>
public static class ReferenceDocs
{
    public const string LuaApiFile = "lua-api.md";
    public const string TemplatesFile = "templates.md";
    public const string Command = "dotnet run --project tools/Harbor.ContentBuilder -- reference --out docs";

    public const string GeneratedNote = $"Generated from the code by `{Command}` (run from the repository root); do not edit by hand.";

    /// <summary>File name → contents.</summary>
    public static IReadOnlyDictionary<string, string> Render()
    {
        var shell = ShellComponents.Load();
        var engine = typeof(Component).Assembly;
        var docs = new XmlDocs();
        using var folders = new SourceFolders();
        // Only the engine's and the shell's: a process may have loaded other assemblies with components (tests do).
        var components = ComponentTypeRegistry.KnownTypes().Where(t => t.Assembly == engine || t.Assembly == shell).ToList();
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [LuaApiFile] = LuaApiPage.Render(shell, docs, folders),
            [TemplatesFile] = TemplatesPage.Render(components, docs, folders),
        };
    }

    /// <summary>Writes both files into <paramref name="folder"/>; the paths written.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, text) in Render())
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, text.ReplaceLineEndings("\n"));
            written.Add(path);
        }
        return written;
    }
}
