using Harbor.Engine.Content;

namespace ResCheck;

/// <summary>One loaded bundle and the number of loads that have not been matched by an unload yet.</summary>
public class AssetBundleRecord
{
    public AssetBundle mAssetBundle;
    public int refCount;

    public AssetBundleRecord(AssetBundle bundle)
    {
        mAssetBundle = bundle;
        refCount = 1;
    }

    public void Add() => refCount++;

    public void Release() => refCount--;
}
