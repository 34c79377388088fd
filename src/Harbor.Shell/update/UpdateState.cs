using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// What launches remember of updates, in <see cref="UpdateFolders.StateFile"/>: the highest content version
/// accepted so far (an older signed record is a replay and is refused), and the update on trial (moved into
/// the content folder, its predecessor kept) with whether a launch of it is under way or its Lua start failed.
/// A missing or unreadable file is a fresh state. Written whole through a temporary file.
/// </summary>
internal sealed class UpdateState
{
    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>The highest content version accepted from a downloaded record.</summary>
    [JsonPropertyName("highest")]
    public int Highest { get; set; }

    /// <summary>The version on trial; 0 when no update is on trial.</summary>
    [JsonPropertyName("trial")]
    public int Trial { get; set; }

    /// <summary>The version of the content the trial replaced (kept in <see cref="UpdateFolders.Previous"/>); 0 for none.</summary>
    [JsonPropertyName("previous")]
    public int Previous { get; set; }

    /// <summary>A launch of the trial began and has not ended in order (a crash leaves it set).</summary>
    [JsonPropertyName("running")]
    public bool Running { get; set; }

    /// <summary>The trial's Lua start failed.</summary>
    [JsonPropertyName("failed")]
    public bool Failed { get; set; }

    public static UpdateState Load()
    {
        try
        {
            return JsonSerializer.Deserialize<UpdateState>(File.ReadAllBytes(UpdateFolders.StateFile), s_json) ?? new UpdateState();
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new UpdateState();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            zxlogger.logwarning($"The update state \"{UpdateFolders.StateFile}\" cannot be read ({ex.Message}); it starts afresh.");
            return new UpdateState();
        }
    }

    public void Save()
    {
        pathtool.checkfiledirectory(UpdateFolders.StateFile);
        int status = filetool.WriteReplacing(UpdateFolders.StateFile, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(this, s_json)));
        if (status != NetWork.UDP.NetStatus.OK)
            zxlogger.logerror($"The update state \"{UpdateFolders.StateFile}\" cannot be written (status {status}).");
    }

    /// <summary>Ends the trial: nothing is on trial any more.</summary>
    public void EndTrial()
    {
        Trial = 0;
        Previous = 0;
        Running = false;
        Failed = false;
    }
}
