using Harbor.Engine.Hosting;
using Harbor.Shell.Tests.Launch;
using Managers;

namespace Harbor.Shell.Tests.Update;

/// <summary>
/// A started shell for download and HTTP tests. Reachability is forced on unless told otherwise; transfers
/// pause 10 ms between attempts and time out after 1.5 s, so failure paths run quickly. HTTP answers
/// are limited to 64 KB.
/// </summary>
internal sealed class NetShell : StartedShell
{
    public NetShell(string reachability = "on", long? maxBytes = null, int timeoutMs = 1500, int? deadlineMs = null)
        : base(Directory.CreateTempSubdirectory("harbor-net-"), 64, 48, NetSettings(reachability, maxBytes, timeoutMs, deadlineMs))
    {
    }

    public DownLoadManager Downloads => Center.m_DownLoadMgr;

    public HttpManager Http => Center.m_HttpMgr;

    public int Frame => Engine.Time.FrameCount;

    /// <summary>A path in the downloaded content folder (not created).</summary>
    public string PathOf(string name) => Path.Combine(pathtool.loadabrespath, name);

    /// <summary>Where a download for <paramref name="path"/> in the content folder is written: its staged copy.</summary>
    public static string Staged(string path) => UpdateFolders.StagedPathOf(path)!;

    public object? LuaGlobal(string name) => Lua.GetGlobal(name);

    public override void Dispose()
    {
        Engine.DestroyImmediate(Center.SceneObject);
        base.Dispose();
        try
        {
            Root.Delete(recursive: true);
        }
        catch (IOException)
        {
            // A transfer thread that is still ending may hold a file; a leftover temp folder fails nothing.
        }
    }

    static Settings NetSettings(string reachability, long? maxBytes, int timeoutMs, int? deadlineMs)
    {
        string limit = (maxBytes is long bytes ? $", \"maxBytes\": {bytes}" : "") + (deadlineMs is int ms ? $", \"deadlineMs\": {ms}" : "");
        return Settings.FromJson($$"""
            { "network": { "reachability": "{{reachability}}" },
              "download": { "retryPauseMs": 10, "timeoutMs": {{timeoutMs}}{{limit}} },
              "http": { "maxBodyBytes": 65536 } }
            """, "net test settings");
    }
}
