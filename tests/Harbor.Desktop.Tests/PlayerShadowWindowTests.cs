using System.Globalization;

namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's planar-shadow shader in a window, on a rolled world: a camera one unit up looks along +z over white;
/// an invisible box hangs two units over the ground ahead of the player and a light at 45° casts its black shadow
/// forward onto the ground, which the rolled world bends down away from the player.
/// </summary>
public sealed class PlayerShadowWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private const float CasterZ = 8f;
    private const float CasterHeight = 2f;
    private const float CameraZ = -5f;

    // The box's shadow is centred where the light through its middle meets the ground: 45° down, so as far ahead as it is high.
    private const float ShadowZ = CasterZ + CasterHeight;

    private static string Scene(float rollStrength) => $$"""
        {
          "mold": 1,
          "root": {
            "name": "shadowtest",
            "transform": { "fields": { "localPosition": [0, -800, 0] } },
            "children": [
              {
                "name": "Camera", "id": 1,
                "transform": { "fields": { "localPosition": [0, 1, {{F(CameraZ)}}] } },
                "components": [
                  { "type": "Camera", "fields": { "backgroundColor": "#FFFFFFFF", "fieldOfView": 60, "farClipPlane": 100 } },
                  { "type": "CurlyScene", "fields": { "centerObj": { "ref": 2, "component": "Transform" }, "rollStrength": {{F(rollStrength)}}, "_Open": true } }
                ]
              },
              { "name": "Player", "id": 2 },
              { "name": "Sun", "id": 3, "transform": { "fields": { "localEulerAngles": [45, 0, 0] } } },
              {
                "name": "Caster",
                "transform": { "fields": { "localPosition": [0, 0, {{F(CasterZ)}}] } },
                "components": [ { "type": "PlayerShadow", "fields": { "mLight": { "ref": 3 }, "_shadowAlpha": 1 } } ],
                "children": [
                  {
                    "name": "Box",
                    "transform": { "fields": { "localPosition": [0, {{F(CasterHeight)}}, 0], "localScale": [1, 0.4, 0.4] } },
                    "components": [
                      { "type": "MeshFilter", "fields": { "mesh": { "asset": "Assets/allres/ui/worlddemo/runner.mesh" } } },
                      { "type": "MeshRenderer", "fields": { "sharedMaterial": { "asset": "Assets/allres/ui/worlddemo/shadowtestmat.mat" } } }
                    ]
                  }
                ]
              }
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
            local scene = znode.addrootsync_check("ui/worlddemo", "shadowtest", false)
            local caster = ztransform.findchild_check(scene, "Caster")
            uplayershadow.refreshshadow(caster, nil)
        end
        return startup
        """;

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    [SkippableTheory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    public void The_shadow_lies_on_the_ground_where_the_rolled_world_bends_it(float rollStrength)
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var game = new GameSource(temp, StartScript);
        var folder = Path.Combine(game.Source, "Assets", "allres", "ui", "worlddemo");
        File.WriteAllText(Path.Combine(folder, "shadowtest.mold"), Scene(rollStrength));
        // Drawn fully transparent: only its shadow shows.
        File.WriteAllText(Path.Combine(folder, "shadowtestmat.mat.json"),
            """{ "shader": "Vesk role", "renderQueue": 2100, "colors": { "_Color": [1, 1, 1, 0] } }""");
        var png = temp.File("shot.png");
        DemoContent.RunPackageInWindow(temp, game.Build(), 120, png, Timeout);
        var shot = new Screenshot(png);

        // The row (from the top) of a point on the middle column, dropped by the bend at distance z from the player.
        int Row(float z, float atZ) => (int)MathF.Round(shot.Height * (0.5f + (1f + rollStrength * atZ * atZ) / ((z - CameraZ) * MathF.Tan(MathF.PI / 6)) / 2f));
        bool Black(int row) => shot[shot.Width / 2, row] is { R: < 40, G: < 40, B: < 40 };

        Assert.True(Black(Row(ShadowZ, ShadowZ)), $"no shadow at row {Row(ShadowZ, ShadowZ)} of {shot.Height}");
        if (rollStrength == 0f) return;
        // Not where the flat ground would hold it, nor bent by the box's own distance instead of the shadow's.
        Assert.False(Black(Row(ShadowZ, 0f)), $"a shadow at the flat ground's row {Row(ShadowZ, 0f)}");
        Assert.False(Black(Row(ShadowZ, CasterZ)), $"a shadow at row {Row(ShadowZ, CasterZ)}, bent at the box");
    }
}
