using System.Globalization;

namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's water shader in a window: a camera with a depth capture looks through a pane of water at known
/// distances to three walls behind it (and past them at nothing); the water's colour says how far behind the
/// surface the published scene depth put the first solid thing.
/// </summary>
public sealed class WaterWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private const float WaterDistance = 4f;
    private const float EdgeDistance = 2f;

    // Each wall covers a slice of the view, given as x over distance (the view's edges are at about ±0.32 in a
    // portrait window); the water covers the whole view; right of the last wall there is nothing.
    private static readonly (string Name, float Distance, float From, float To)[] Walls =
    [
        ("wallnear", 4.5f, -1f, -0.16f),
        ("wallmiddle", 5f, -0.12f, 0.02f),
        ("wallfar", 5.5f, 0.06f, 0.18f),
    ];
    private const float NothingSlope = 0.25f;

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    // A quad facing the camera at the given distance, over the given slice of x over distance, as tall as it is far.
    private static string Quad(float z, float from, float to) =>
        $$"""{"vertices":[{{F(from * z)}},{{F(-z)}},{{F(z)}},{{F(from * z)}},{{F(z)}},{{F(z)}},{{F(to * z)}},{{F(z)}},{{F(z)}},{{F(to * z)}},{{F(-z)}},{{F(z)}}],"triangles":[0,1,2,2,3,0]}""";

    private static string Renderer(string name, string material) => $$"""
        {
          "name": "{{name}}",
          "components": [
            { "type": "MeshFilter", "fields": { "mesh": { "asset": "Assets/allres/ui/worlddemo/{{name}}.mesh" } } },
            { "type": "MeshRenderer", "fields": { "sharedMaterial": { "asset": "Assets/allres/ui/worlddemo/{{material}}.mat" } } }
          ]
        }
        """;

    private static readonly string Scene = $$"""
        {
          "mold": 1,
          "root": {
            "name": "watertest",
            "transform": { "fields": { "localPosition": [0, -800, 0] } },
            "children": [
              {
                "name": "Camera",
                "components": [
                  { "type": "Camera", "fields": { "backgroundColor": "#000000FF", "fieldOfView": 60, "nearClipPlane": 0.3, "farClipPlane": 20 } },
                  { "type": "QLDepth" }
                ]
              },
              {{string.Join(",\n", Walls.Select(w => Renderer(w.Name, "watertestwall")))}},
              {{Renderer("watertestwater", "watertestwater")}}
            ]
          }
        }
        """;

    private const string StartScript = """
        startup = {}
        function startup.lauchgame()
            local launch = harbor.GameCenter.mIns.m_RootUI.Transform:Find("launch")
            if launch then launch.SceneObject:SetActive(false) end
            require("zstart.ui").loadbundles("ui/worlddemo", "baseshaders")
            zxload.addsync("baseshaders", "Scene Water")
            znode.addrootsync_check("ui/worlddemo", "watertest", false)
        end
        return startup
        """;

    [SkippableFact]
    public void The_water_turns_from_foam_to_water_over_the_published_depth_behind_it()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var game = new GameSource(temp, StartScript);
        var folder = Path.Combine(game.Source, "Assets", "allres", "ui", "worlddemo");
        File.WriteAllText(Path.Combine(folder, "watertest.mold"), Scene);
        foreach (var wall in Walls) File.WriteAllText(Path.Combine(folder, wall.Name + ".mesh.json"), Quad(wall.Distance, wall.From, wall.To));
        File.WriteAllText(Path.Combine(folder, "watertestwater.mesh.json"), Quad(WaterDistance, -1f, 1f));
        File.WriteAllText(Path.Combine(folder, "watertestwall.mat.json"), """{ "shader": "UI/Default", "renderQueue": 2000 }""");
        // Opaque white foam and opaque blue water, so the picture shows the mix itself.
        File.WriteAllText(Path.Combine(folder, "watertestwater.mat.json"), $$"""
            { "shader": "Scene/Water", "renderQueue": 3000, "colors": { "_Color": [0, 0, 1, 1], "_FoamColor": [1, 1, 1, 1] },
              "floats": { "_EdgeDistance": {{F(EdgeDistance)}} } }
            """);
        var png = temp.File("shot.png");
        DemoContent.RunPackageInWindow(temp, game.Build(), 120, png, Timeout);
        var shot = new Screenshot(png);
        var halfWidth = MathF.Tan(MathF.PI / 6) * shot.Width / shot.Height;
        Assert.True(NothingSlope < halfWidth, $"a window of {shot.Width}x{shot.Height} does not show the slice past the walls");

        // Behind the water: each wall, and past the last wall nothing (the far plane, so deep water).
        var cases = Walls.Select(w => (w.Name, Slope: Math.Max(w.From, -halfWidth * 0.8f) / 2f + w.To / 2f, Behind: w.Distance - WaterDistance))
            .Append(("nothing", NothingSlope, 20f - WaterDistance));
        foreach (var (name, slope, behind) in cases)
        {
            var (r, g, b) = shot[(int)(shot.Width * (0.5f + slope / halfWidth / 2f)), shot.Height / 2];
            var foam = 255f * (1f - Math.Clamp(behind / EdgeDistance, 0f, 1f));
            Assert.True(Math.Abs(r - foam) <= 6 && Math.Abs(g - foam) <= 6 && b >= 249,
                $"{name} {behind} behind the water: ({r}, {g}, {b}), expected ({foam:0}, {foam:0}, 255)");
        }
    }
}
