using System.Collections;
using Basics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Net;
using Harbor.Shell;

namespace Managers;

/// <summary>
/// Reads the version data at every launch: the record shipped in the package and the one a previous update
/// left in the downloaded content folder. The newer-or-equal downloaded record decides the content version
/// and lists; an older or unusable one marks the downloaded content for removal, which the next start-up
/// step carries out. A downloaded record is usable only when its signature verifies, and while it is in
/// effect it decides which downloaded files may be used (<see cref="VerifiedDownloads"/>).
/// Updates arrive staged: a launch moves a staged update that is whole into the content folder
/// (<see cref="UpdateStaging"/>) and puts it on trial. An update on trial whose Lua start fails, or whose
/// process ends before the game has run for "update.trialSeconds" (30 s) without quitting in order, is rolled
/// back to the content it replaced at the next launch. Main thread only.
/// </summary>
public class HotUpdateManager : SingletonOjbect
{
    const string SettingsSection = "update";
    const string TrialSecondsSetting = "trialSeconds";
    const double DefaultTrialSeconds = 30;

    const string HowToSign = "Sign update sets with \"harbor-content update OLD NEW --out SET --base-url URL --signing-key KEY.pem\" and " +
        "set the key's public half as \"content.signingPublicKey\" (docs/architecture.md, \"Verified hot update\")";

    // This run started the update on trial, so a relaunch of it in the same process is no crash.
    static bool s_trialStartedHere;

    UpdateState _state = new();
    double? _trialLuaStartedAt;

    /// <summary>A clear-up of the downloaded content folder is pending.</summary>
    public bool bClearUpRes;

    static HotUpdateManager()
    {
        ShellEnvironment.Resetting += () => s_trialStartedHere = false;
    }

    /// <summary>Why the last <see cref="LoadVersionData"/> could not use the package record; null when it could.
    /// Without a package record the game cannot start.</summary>
    public string? PackageRecordFailure { get; private set; }

    public override IEnumerator LaunchOne()
    {
        if (bClearUpRes)
        {
            bClearUpRes = false;
            ClearUpResource();
        }
        return base.LaunchOne();
    }

    /// <summary>Deletes the downloaded content folder with everything in it and creates it empty; an update on
    /// trial and the content it replaced go with it.</summary>
    public void ClearUpResource()
    {
        pathtool.recreatedirectory(pathtool.loadabrespath);
        pathtool.delete(UpdateFolders.Previous);
        if (_state.Trial != 0)
        {
            _state.EndTrial();
            _state.Save();
        }
        _trialLuaStartedAt = null;
    }

    /// <summary>Whether the last <see cref="LoadVersionData"/> chose the downloaded version record over the package's.</summary>
    public bool UsesDownloadedContent { get; private set; }

    /// <summary>Fills <see cref="zxversion"/>; on an unusable package record it leaves the version data alone
    /// and sets <see cref="PackageRecordFailure"/>.</summary>
    public IEnumerator LoadVersionData()
    {
        zxlogger.logformat("AssetBundle模式第{0}次运行游戏", zxlogic.logincount);
        PackageRecordFailure = null;
        UsesDownloadedContent = false;
        VerifiedDownloads.Forget();
        _trialLuaStartedAt = null;

        byte[]? stored;
        string? requestError;
        var request = WebRequest.Get(pathtool.combine(pathtool.reqabpackpath, zxconfig.recordfile));
        try
        {
            yield return request;
            stored = request.Bytes;
            requestError = request.Error;
        }
        finally
        {
            request.Dispose();
        }
        // The body counts whatever the request reports; only a request without one has nothing to read.
        string? reason = requestError;
        var package = stored is null ? null : VersionRecordReader.Read(stored, VersionRecordReader.PackageKeys, out reason);
        if (package is null)
        {
            string file = pathtool.combine(pathtool.loadabpackpath, zxconfig.recordfile);
            PackageRecordFailure = $"The package version record \"{file}\" cannot be used: {reason}. The game cannot start.";
            zxlogger.logerror(PackageRecordFailure);
            yield break;
        }

        zxversion.hotupdate = MiniQuill.ToBoolean(package["canupdate"]);
        zxversion.visitor = MiniQuill.ToBoolean(package["visitor"]);
        zxversion.haslualog = MiniQuill.ToBoolean(package["haslualog"]);
        zxversion.hasclog = MiniQuill.ToBoolean(package["hasclog"]);
        zxversion.languagestr = MiniQuill.ToString(package["lanstr"]);
        zxversion.tdgakey = MiniQuill.ToString(package["tdgakey"]);
        zxversion.apimaster = MiniQuill.ToString(package["masterurl1"]);
        zxversion.apichat = MiniQuill.ToString(package["chaturl1"]);
        zxversion.packageversion = MiniQuill.ToInt32(package["ver"]);

        _state = UpdateState.Load();
        if (!bClearUpRes)
        {
            RollBackFailedTrial();
            TakeStagedUpdate();
        }
        else
        {
            // The downloaded content is to be dropped, so is an update waiting for the next launch.
            pathtool.delete(UpdateFolders.Staged);
        }

        var effective = package;
        if (!bClearUpRes && ReadDownloadedRecord(out var hashes) is { } downloaded)
        {
            int version = MiniQuill.ToInt32(downloaded["ver"]);
            if (version < zxversion.packageversion)
            {
                bClearUpRes = true;
            }
            else if (version < _state.Highest)
            {
                bClearUpRes = true;
                zxlogger.logerror($"The downloaded version record of version {version} is not used: it is older than version {_state.Highest}, " +
                    "the highest accepted so far (a replayed update). The package record is used and the downloaded content will be cleared.");
            }
            else
            {
                effective = downloaded;
                VerifiedDownloads.Trust(hashes!);
                Accept(version);
                UsesDownloadedContent = true;
            }
        }

        if (effective.ContainsKey("masterurl2") && MiniQuill.ToString(effective["masterurl2"]) is { Length: > 0 } master)
            zxversion.apimaster = master;
        if (effective.ContainsKey("chaturl2") && MiniQuill.ToString(effective["chaturl2"]) is { Length: > 0 } chat)
            zxversion.apichat = chat;
        zxversion.resversion = MiniQuill.ToInt32(effective["ver"]);
        zxversion.lualistjson = effective["lualist"]!;
        zxversion.reslistjson = effective["reslist"]!;
    }

    /// <summary>Told by the Lua environment whether the game's start ran without a Lua error.</summary>
    public void LuaStarted(bool succeeded)
    {
        if (!s_trialStartedHere || _state.Trial == 0)
            return;
        if (succeeded)
        {
            _trialLuaStartedAt = Engine.Time.UnscaledTime;
            return;
        }
        _state.Failed = true;
        _state.Save();
    }

    protected override void Update()
    {
        if (_trialLuaStartedAt is not { } started || Engine.Time.UnscaledTime - started < TrialSeconds())
            return;
        _trialLuaStartedAt = null;
        zxlogger.log($"The downloaded update of version {_state.Trial} has run for {TrialSeconds()} s; the content it replaced is dropped.");
        pathtool.delete(UpdateFolders.Previous);
        _state.EndTrial();
        _state.Save();
    }

    // Quitting in order is no crash: the next launch gives the update on trial another run.
    protected override void OnApplicationQuit()
    {
        if (!s_trialStartedHere || _state.Trial == 0 || !_state.Running)
            return;
        _state.Running = false;
        _state.Save();
    }

    static double TrialSeconds()
    {
        ShellEnvironment.Settings.TryGetSection(SettingsSection, out Settings update);
        return Math.Max(0, update.GetDouble(TrialSecondsSetting, DefaultTrialSeconds));
    }

    // The effective downloaded record's version is accepted; a launch of the update on trial begins.
    void Accept(int version)
    {
        bool changed = false;
        if (version > _state.Highest)
        {
            _state.Highest = version;
            changed = true;
        }
        if (_state.Trial == version && !_state.Running)
        {
            _state.Running = true;
            s_trialStartedHere = true;
            changed = true;
        }
        if (changed)
            _state.Save();
    }

    // An update on trial whose Lua start failed, or whose last launch never ended in order in another run,
    // gives way to the content it replaced.
    void RollBackFailedTrial()
    {
        if (_state.Trial == 0 || !(_state.Failed || (_state.Running && !s_trialStartedHere)))
            return;
        string cause = _state.Failed ? "its Lua start failed" : $"the game stopped before the update had run for {TrialSeconds()} s";
        string replaced = _state.Previous == 0 ? "the package content" : $"version {_state.Previous}";
        string live = UpdateFolders.Live, previous = UpdateFolders.Previous;
        try
        {
            pathtool.delete(live);
            if (Directory.Exists(previous))
                Directory.Move(previous, live);
            else
                Directory.CreateDirectory(live);
            zxlogger.logerror($"The downloaded update of version {_state.Trial} is rolled back to the content it replaced ({replaced}): {cause}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            bClearUpRes = true;
            zxlogger.logerror($"The downloaded update of version {_state.Trial} failed ({cause}) and cannot be rolled back ({ex.Message}); the downloaded content will be cleared.");
        }
        _state.Highest = _state.Previous;
        _state.EndTrial();
        _state.Save();
        s_trialStartedHere = false;
    }

    void TakeStagedUpdate()
    {
        string staged = UpdateFolders.Staged;
        if (!Directory.Exists(staged))
            return;
        int replaced = CurrentDownloadedVersion();
        int? version = SignedVersionRecord.KeyProblem() is { } keyProblem
            ? Refuse(staged, $"Downloaded content is not used: {keyProblem}. {HowToSign}.")
            : UpdateStaging.TryPromote(zxversion.packageversion, _state.Highest, out string? reason) ?? Refuse(staged, RefusalLine(staged, reason!));
        if (version is not { } accepted)
            return;
        _state.Trial = accepted;
        _state.Previous = replaced;
        _state.Running = false;
        _state.Failed = false;
        _state.Save();
        zxlogger.log($"The downloaded update of version {accepted} is in place; the content it replaced is kept until the update has run for {TrialSeconds()} s.");
    }

    static int? Refuse(string staged, string line)
    {
        zxlogger.logerror(line);
        pathtool.delete(staged);
        return null;
    }

    static string RefusalLine(string staged, string reason) => SignedVersionRecord.IsUnsigned(reason)
        ? $"Downloaded content is not used: the staged update in \"{staged}\" is not signed ({reason}). {HowToSign}."
        : $"The downloaded update in \"{staged}\" is refused: {reason}. The content in use stays as it was.";

    // The version of the content in the downloaded folder now (0 when none is usable), for the rollback's line.
    static int CurrentDownloadedVersion()
    {
        string path = Path.Combine(UpdateFolders.Live, zxconfig.recordfile);
        if (!File.Exists(path))
            return 0;
        try
        {
            var record = VersionRecordReader.Read(File.ReadAllBytes(path), VersionRecordReader.DownloadedKeys, out _);
            return record is null ? 0 : MiniQuill.ToInt32(record["ver"]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // An absent copy is simply absent. One that exists but cannot be used (unsigned or wrongly signed
    // included) is reported once and discarded the way stale content is: the package record stays effective
    // and the folder is cleared at start-up.
    JsonData? ReadDownloadedRecord(out Dictionary<string, string>? hashes)
    {
        hashes = null;
        string path = pathtool.combine(pathtool.loadabrespath, zxconfig.recordfile);
        if (!File.Exists(path))
        {
            if (Directory.Exists(pathtool.loadabrespath) && Directory.EnumerateFileSystemEntries(pathtool.loadabrespath).Any())
                zxlogger.logerror($"Downloaded content is not used: the downloaded content folder \"{pathtool.loadabrespath}\" holds files but no version record.");
            return null;
        }
        if (SignedVersionRecord.KeyProblem() is { } keyProblem)
        {
            bClearUpRes = true;
            zxlogger.logerror($"Downloaded content is not used: {keyProblem}. {HowToSign}. The downloaded content will be cleared.");
            return null;
        }
        var record = ReadSignedRecord(path, out hashes, out string? reason);
        if (record is null)
        {
            bClearUpRes = true;
            zxlogger.logerror(SignedVersionRecord.IsUnsigned(reason!)
                ? $"Downloaded content is not used: the downloaded version record \"{path}\" is not signed ({reason}). {HowToSign}. The downloaded content will be cleared."
                : $"The downloaded version record \"{path}\" cannot be used: {reason}. The package record is used and the downloaded content will be cleared.");
        }
        return record;
    }

    /// <summary>The record at <paramref name="path"/> with its file digests, or null with the reason it is not usable.
    /// The signature is checked before anything of the record is read.</summary>
    internal static JsonData? ReadSignedRecord(string path, out Dictionary<string, string>? hashes, out string? reason)
    {
        hashes = null;
        byte[] stored;
        try
        {
            stored = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"it cannot be read ({ex.Message})";
            return null;
        }
        reason = SignedVersionRecord.Verify(stored, path);
        if (reason is not null)
            return null;
        var record = VersionRecordReader.Read(stored, VersionRecordReader.DownloadedKeys, out reason);
        if (record is null)
            return null;
        hashes = VerifiedDownloads.ReadHashes(record, out reason);
        return hashes is null ? null : record;
    }
}
