using System.Diagnostics;
using Harbor.ContentBuilder;
using Harbor.ContentBuilder.Pipeline;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Shell;

namespace Harbor.Desktop;

/// <summary>
/// Hot reload: watches a content source folder, rebuilds it into the package content root after a save
/// (once the saves have settled) and relaunches the game through the relaunch path. A build that fails
/// shows its error on the error screen; the next good save relaunches again.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    // Editors save in several steps (temporary file, rename): wait for quiet before building.
    private static readonly TimeSpan s_settle = TimeSpan.FromMilliseconds(150);

    private readonly string _source;
    private readonly string _output;
    private readonly FileSystemWatcher _watcher;
    private readonly Stopwatch _sinceChange = new();
    private readonly Lock _gate = new();
    private bool _changed;
    private Task<string?>? _build;

    public ContentWatcher(string source, string output)
    {
        _source = Path.GetFullPath(source);
        _output = Path.GetFullPath(output);
        _watcher = new FileSystemWatcher(_source) { IncludeSubdirectories = true };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Deleted += OnChanged;
        _watcher.Renamed += OnChanged;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Raised on the main thread after a rebuild, with null or the build's error.</summary>
    public event Action<string?>? Rebuilt;

    /// <summary>Builds the source once; null when it built, else the reason.</summary>
    public string? Build()
    {
        try
        {
            var clock = Stopwatch.StartNew();
            var result = ContentBuild.Run(_source, _output);
            EngineLog.Info($"Built {_source} into {_output}: {result.BundleCount} bundles in {clock.ElapsedMilliseconds} ms.");
            return null;
        }
        catch (BuildException ex)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Usually a file held open or a folder without write access; the system's words go to the log.
            EngineLog.Exception(ex, $"building {_source} into {_output}");
            return "the files could not be read or written (the cause is in the log)";
        }
    }

    /// <summary>Called once a frame on the main thread: starts a build when the saves have settled, and
    /// relaunches (or shows the error) once it is done.</summary>
    public void Poll()
    {
        if (_build is { IsCompleted: true } done)
        {
            _build = null;
            string? error = done.Result;
            if (error is null)
            {
                EngineLog.Info("Content changed: relaunching the game.");
                zxlogic.reloadgame(false);
            }
            else
            {
                ShellBoot.ReportContentError($"The content in {_source} did not build: {error}. Fix it and save again.");
            }
            Rebuilt?.Invoke(error);
        }
        if (_build is not null)
            return;
        lock (_gate)
        {
            if (!_changed || _sinceChange.Elapsed < s_settle)
                return;
            _changed = false;
        }
        _build = Task.Run(Build);
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _build?.Wait();
    }

    // From the watcher's thread.
    private void OnChanged(object sender, FileSystemEventArgs e)
    {
        lock (_gate)
        {
            _changed = true;
            _sinceChange.Restart();
        }
    }
}
