using System.Collections;
using Basics;
using Harbor.Engine.Net;

namespace Managers;

/// <summary>
/// Reads the version data at every launch: the record shipped in the package and the one a previous update
/// left in the downloaded content folder. The newer-or-equal downloaded record decides the content version
/// and lists; an older or unusable one marks the downloaded content for removal, which the next start-up
/// step carries out. A downloaded record is usable only when its signature verifies, and while it is in
/// effect it decides which downloaded files may be used (<see cref="VerifiedDownloads"/>). Main thread only.
/// </summary>
public class HotUpdateManager : SingletonOjbect
{
    /// <summary>A clear-up of the downloaded content folder is pending.</summary>
    public bool bClearUpRes;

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

    /// <summary>Deletes the downloaded content folder with everything in it and creates it empty.</summary>
    public void ClearUpResource() => pathtool.recreatedirectory(pathtool.loadabrespath);

    /// <summary>Fills <see cref="zxversion"/>; on an unusable package record it leaves the version data alone
    /// and sets <see cref="PackageRecordFailure"/>.</summary>
    public IEnumerator LoadVersionData()
    {
        zxlogger.logformat("AssetBundle模式第{0}次运行游戏", zxlogic.logincount);
        PackageRecordFailure = null;
        VerifiedDownloads.Forget();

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

        var effective = package;
        if (!bClearUpRes && ReadDownloadedRecord(out var hashes) is { } downloaded)
        {
            if (MiniQuill.ToInt32(downloaded["ver"]) < zxversion.packageversion)
            {
                bClearUpRes = true;
            }
            else
            {
                effective = downloaded;
                VerifiedDownloads.Trust(hashes!);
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

    // An absent copy is simply absent. One that exists but cannot be used (unsigned or wrongly signed
    // included) is reported once and discarded the way stale content is: the package record stays effective
    // and the folder is cleared at start-up.
    JsonData? ReadDownloadedRecord(out Dictionary<string, string>? hashes)
    {
        hashes = null;
        string path = pathtool.combine(pathtool.loadabrespath, zxconfig.recordfile);
        if (!File.Exists(path))
            return null;
        var record = ReadSignedRecord(path, out hashes, out string? reason);
        if (record is null)
        {
            bClearUpRes = true;
            zxlogger.logerror($"The downloaded version record \"{path}\" cannot be used: {reason}. The package record is used and the downloaded content will be cleared.");
        }
        return record;
    }

    // The signature is checked before anything of the record is read.
    static JsonData? ReadSignedRecord(string path, out Dictionary<string, string>? hashes, out string? reason)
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
