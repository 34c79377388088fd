using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Effects;

public sealed class PlayerShadowTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    // A character at y = 2 with a skinned body in the role shader, a plain weapon in the role shader and a
    // hat in another shader.
    static (SceneObject Character, Material Body, Material Weapon, Material Hat) Character(GraphicsShell shell)
    {
        var character = shell.Object("hero");
        character.Transform.Position = new Vector3(0, 2, 0);
        var role = new Material("role", PlayerShadow.DefaultShaderName);
        var body = shell.Object("body", character).AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = role;
        var weapon = shell.Object("weapon", character);
        weapon.AddComponent<MeshFilter>();
        var weaponRenderer = weapon.AddComponent<MeshRenderer>();
        weaponRenderer.SharedMaterial = role;
        var hat = shell.Object("hat", character);
        hat.AddComponent<MeshFilter>();
        var hatRenderer = hat.AddComponent<MeshRenderer>();
        hatRenderer.SharedMaterial = new Material("hat", ShaderRegistry.DefaultName);
        return (character, body.Material!, weaponRenderer.Material!, hatRenderer.Material!);
    }

    [Fact]
    public void Adding_a_shadow_switches_the_role_materials_and_feeds_them_light_plane_and_alpha_at_each_refresh()
    {
        using var shell = new GraphicsShell(content);
        var (character, body, weapon, hat) = Character(shell);
        var light = shell.Object("sun");
        light.Transform.EulerAngles = new Vector3(90, 0, 0);   // straight down
        int id = GraphicsShell.Id(character);

        uplayershadow.addshadow(id, null, GraphicsShell.Id(light));
        var shadow = uplayershadow.getcomponent(id, null);
        Assert.NotNull(shadow);
        Assert.Same(light, shadow.mLight);
        Assert.Same(shadow, uplayershadow.checkcomponent(id, null));

        uplayershadow.refreshshadow(id, null);
        Assert.Equal([body, weapon], shadow.mMatList);
        Assert.Equal(PlayerShadow.ShadowShaderName, body.ShaderName);
        Assert.Equal(ShaderRegistry.DefaultName, hat.ShaderName);
        var down = body.GetVector("_ShadowProjDir");
        Assert.Equal(new Vector4(0, -1, 0, 0), down, (a, b) => Vector4.Distance(a, b) < 1e-5f);
        Assert.Equal(new Vector4(0, 1, 0, 2), weapon.GetVector("_ShadowPlane"));
        Assert.Equal(0.3f, body.GetFloat("_Alpha"));

        // Alpha, light and height reach the materials only at the next refresh.
        uplayershadow.setalpha(id, null, 0.6f);
        light.Transform.EulerAngles = new Vector3(45, 0, 0);
        character.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(0.3f, body.GetFloat("_Alpha"));
        Assert.Equal(down, body.GetVector("_ShadowProjDir"));
        uplayershadow.refreshshadow(id, null);
        Assert.Equal(0.6f, body.GetFloat("_Alpha"));
        Assert.Equal(new Vector4(0, 1, 0, 5), body.GetVector("_ShadowPlane"));
        Assert.NotEqual(down, body.GetVector("_ShadowProjDir"));
    }

    [Fact]
    public void Without_a_light_the_default_direction_is_used_and_the_shadow_shader_stays_after_the_component_goes()
    {
        using var shell = new GraphicsShell(content);
        var (character, body, _, _) = Character(shell);
        int id = GraphicsShell.Id(character);
        var shadow = uplayershadow.checkcomponent(id, null)!;
        shadow.RefreshMats(true);
        Assert.Equal(new Vector4(0.063f, -0.42f, 0.9f, 0), body.GetVector("_ShadowProjDir"));

        shell.Engine.DestroyImmediate(shadow);
        Assert.Null(uplayershadow.getcomponent(id, null));
        Assert.Equal(PlayerShadow.ShadowShaderName, body.ShaderName);
    }

    [Fact]
    public void Missing_shadow_shaders_switch_nothing_and_missing_objects_do_nothing()
    {
        using var bare = new GraphicsContent(roleShaders: false);
        using var shell = new GraphicsShell(bare);
        var (character, body, _, _) = Character(shell);
        int id = GraphicsShell.Id(character);
        var shadow = uplayershadow.checkcomponent(id, null)!;
        shadow.RefreshMats(true);
        Assert.Empty(shadow.mMatList);
        Assert.Equal(PlayerShadow.DefaultShaderName, body.ShaderName);
        Assert.Null(shadow._shadowShader);

        Assert.Null(uplayershadow.checkcomponent(id, "no/such/child"));
        uplayershadow.addshadow(99999, null, 1);
        uplayershadow.refreshshadow(99999, null);
        uplayershadow.setalpha(99999, null, 1);
    }
}
