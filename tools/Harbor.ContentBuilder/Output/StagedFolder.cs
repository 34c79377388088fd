using IOPath = System.IO.Path;

namespace Harbor.ContentBuilder.Output;

/// <summary>
/// A temporary sibling of the target folder that is swapped into place only once everything in it has been
/// written, so a failed run leaves the target as it was and no half-written output behind.
/// </summary>
public sealed class StagedFolder : IDisposable
{
    private readonly string _target;
    private bool _committed;

    private StagedFolder(string target, string staging)
    {
        _target = target;
        Path = staging;
    }

    /// <summary>The folder to write into.</summary>
    public string Path { get; }

    /// <param name="inputs">Folders the run reads; replacing the target must not delete them.</param>
    public static StagedFolder Begin(string target, params string[] inputs)
    {
        string full = IOPath.GetFullPath(target).TrimEnd(IOPath.DirectorySeparatorChar);
        if (File.Exists(full)) throw new BuildException(target, "the output path is a file");
        foreach (string input in inputs)
        {
            string relative = IOPath.GetRelativePath(full, IOPath.GetFullPath(input));
            bool outside = relative == ".." || relative.StartsWith(".." + IOPath.DirectorySeparatorChar, StringComparison.Ordinal) || IOPath.IsPathRooted(relative);
            if (!outside) throw new BuildException(target, $"the output folder would replace \"{input}\", which this run reads");
        }
        string parent = IOPath.GetDirectoryName(full) ?? throw new BuildException(target, "the output path has no parent folder");
        Directory.CreateDirectory(parent);
        string staging = IOPath.Combine(parent, $".{IOPath.GetFileName(full)}.tmp-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        return new StagedFolder(full, staging);
    }

    public void Commit()
    {
        string? previous = null;
        if (Directory.Exists(_target))
        {
            previous = _target + $".old-{Guid.NewGuid():N}";
            Directory.Move(_target, previous);
        }
        try
        {
            Directory.Move(Path, _target);
        }
        catch
        {
            if (previous is not null) Directory.Move(previous, _target);
            throw;
        }
        _committed = true;
        if (previous is not null) Directory.Delete(previous, recursive: true);
    }

    public void Dispose()
    {
        if (!_committed && Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
