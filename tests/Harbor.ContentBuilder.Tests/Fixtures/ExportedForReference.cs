using System.Numerics;
using Harbor.Lua;

[assembly: LuaExportType(typeof(Harbor.ContentBuilder.Tests.Fixtures.ListedForReference))]

namespace Harbor.ContentBuilder.Tests.Fixtures;

/// <summary>A class as the generator exports it, to check the reference's reading of the export rules.</summary>
// Lua-facing classes are lower case, as the shell's are.
#pragma warning disable CS8981
[LuaExport]
public static class exportedforreference
{
    public const int limit = 3;

    /// <summary>Reads a point.</summary>
    public static bool readpoint(int id, string? path, ref float x, out string name, int depth = 2)
    {
        name = path ?? "";
        return id > 0 && depth > 0 && x >= 0;
    }

    public static void call(Action<int, string>? done) => done?.Invoke(1, "");

    [LuaHidden]
    public static void secret()
    {
    }

    public static int counter { get; set; }

    public static readonly string fixedname = "x";
}
#pragma warning restore CS8981

/// <summary>A type listed for handles: what Lua cannot carry stays out.</summary>
public class ListedForReference
{
    public static ListedForReference Make() => new();

    public void Move(float x, float y)
    {
    }

    public void Turn(Vector3 angles)
    {
    }

    public void Same(int a)
    {
    }

    public void Same(string a)
    {
    }

    public void Same(Vector3 a)
    {
    }

    public Vector3 Where { get; set; }

    public string Label { get; set; } = "";
}
