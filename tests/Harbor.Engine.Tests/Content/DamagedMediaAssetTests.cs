using Harbor.Engine.Content;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Content;

/// <summary>Damaged clips, controllers, sounds and videos in a bundle: no object, one line naming the asset, no exception.</summary>
public class DamagedMediaAssetTests
{
    public static TheoryData<string, AssetType, string, string> Damaged => new()
    {
        { "Assets/m/walk.anim", AssetType.AnimationClip, """{"curves": [{"property": "localPosition.q", "keys": [[0, 1]]}]}""", "localPosition.x" },
        { "Assets/m/hero.controller", AssetType.AnimatorController, """{"layers": [{"name": "B", "states": []}]}""", "has no states" },
        { "Assets/m/hero2.controller", AssetType.AnimatorController, """{"layers": [{"name": "B", "states": [{"name": "s", "clip": {"asset": "Assets/m/none.anim"}}]}]}""", "none.anim" },
        { "Assets/m/beep.wav", AssetType.Audio, "RIFF\u0010\0\0\0WAVEfmt ", "no format chunk" },
        { "Assets/m/intro.avi", AssetType.Video, "RIFF\u0004\0\0\0AVI ", "no video stream" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedAssetLoadsAsNothingWithOneLineNamingIt(string path, AssetType type, string content, string reason)
    {
        var writer = new BundleWriter("media.dat");
        writer.Add(path, type, System.Text.Encoding.Latin1.GetBytes(content));
        var bundle = new AssetBundleLoader(new EngineFixture().Engine).LoadFromMemory(writer.ToArray())!;
        using var log = new LogRecorder(path);

        Assert.Null(bundle.LoadAsset(path));

        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(reason, line.Text);
    }
}
