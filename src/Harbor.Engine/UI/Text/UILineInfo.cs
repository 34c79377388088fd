namespace Harbor.Engine.UI;

/// <summary>
/// One laid-out line: the index of its first character in the input string, its height, the y of its
/// top edge and the space between it and the line above (0 for the first line; negative when lines overlap).
/// </summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY, float Leading);
