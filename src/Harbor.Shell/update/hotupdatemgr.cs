using Harbor.Lua;
/// <summary>Lua's access to the hot-update manager of the root component.</summary>
[LuaExport]
public static class hotupdatemgr
{
    /// <summary>Set to have the next launch ignore the downloaded record and empty the downloaded content folder.</summary>
    public static bool bClearUpRes
    {
        get => GameCenter.mIns.m_HotUpdateMgr.bClearUpRes;
        set => GameCenter.mIns.m_HotUpdateMgr.bClearUpRes = value;
    }
}
