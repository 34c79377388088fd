using Harbor.Lua;

[assembly: LuaExportType(typeof(Harbor.Lua.Tests.ProbeShape))]
[assembly: LuaExportType(typeof(Harbor.Lua.Tests.ProbeSquare))]

namespace Harbor.Lua.Tests;

/// <summary>A type exported with its instance surface, as engine types are.</summary>
public class ProbeShape(string name)
{
    public static int made;

    public string Name { get; } = name;

    public int Sides { get; set; }

    public float Scale;

    public System.Numerics.Vector3 Centre { get; set; } // left out: Lua cannot carry it

    public static ProbeShape Create(string name)
    {
        made++;
        return new ProbeShape(name);
    }

    public string Describe(string prefix) => $"{prefix}{Name}/{Sides}";

    public void AddSides(int by) => Sides += by;

    public void Grow(int by) => Sides += by;

    public void Grow(float by) => Scale += by; // Lua cannot tell the two apart: both left out

    public void Resize(int sides) => Sides = sides;

    public void Resize(int sides, float scale)
    {
        Sides = sides;
        Scale = scale;
    }

    public ProbeShape Twin() => new(Name + "'");
}

public sealed class ProbeSquare(string name) : ProbeShape(name)
{
    public double Area => Scale * Scale;

    public string Corner() => "square";
}
