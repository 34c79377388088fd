using Harbor.Lua;
/// <summary>Vector arithmetic for Lua.</summary>
[LuaExport]
public static class vectortool
{
    /// <summary>The unsigned angle between two vectors in degrees, 0 to 180; 0 when either is zero.</summary>
    public static float calcangle(float temx1, float temy1, float temz1, float temx2, float temy2, float temz2)
    {
        // atan2 of the cross and dot products stays exact near 0 and 180 degrees, where acos loses digits.
        double crossX = (double)temy1 * temz2 - (double)temz1 * temy2;
        double crossY = (double)temz1 * temx2 - (double)temx1 * temz2;
        double crossZ = (double)temx1 * temy2 - (double)temy1 * temx2;
        double cross = Math.Sqrt(crossX * crossX + crossY * crossY + crossZ * crossZ);
        double dot = (double)temx1 * temx2 + (double)temy1 * temy2 + (double)temz1 * temz2;
        return (float)(Math.Atan2(cross, dot) * (180.0 / Math.PI));
    }
}
