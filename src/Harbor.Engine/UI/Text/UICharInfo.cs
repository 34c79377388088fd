using System.Numerics;

namespace Harbor.Engine.UI;

/// <summary>
/// Layout of one character of the input string (tags and white space included): the pen position where
/// it starts (x) at the top of its line (y), and how far it moves the pen.
/// </summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth);
