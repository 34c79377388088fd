namespace Harbor.Engine.UI;

/// <summary>
/// Where lines may break besides white space: around Chinese, Japanese and Korean characters, but
/// not before closing punctuation or after opening punctuation.
/// </summary>
internal static class LineBreakRules
{
    private const string Closing = "!),.:;?]}¢°·’”‰′″℃、。〃々〉》」』】〕〗〙〟ゝゞ・ヽヾ！％），．：；？］｝～｡｣､･ー…‥";
    private const string Opening = "([{£¥‘“〈《「『【〔〖〘〝（［｛｢";

    public static bool IsWide(int codepoint) =>
        codepoint is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x9FFF) or (>= 0xA960 and <= 0xA97F)
            or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    public static bool IsClosing(int codepoint) => codepoint <= char.MaxValue && Closing.Contains((char)codepoint);

    public static bool IsOpening(int codepoint) => codepoint <= char.MaxValue && Opening.Contains((char)codepoint);
}
