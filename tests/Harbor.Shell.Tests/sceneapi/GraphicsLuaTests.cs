using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Lua.Generated;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>The image and renderer wrappers as scripts call them, and a fuzz over them with real targets.</summary>
public sealed class GraphicsLuaTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    static readonly string[] s_classes =
        ["zimage", "zrawimage", "zrenderer", "zmeshrenderer", "zskinnedmeshrenderer", "zlinerenderer", "ztrailrenderer", "zparticlesystem", "zprojector", "uhollowoutmask"];

    sealed class Lua : IDisposable
    {
        public Lua()
        {
            LuaExports.RegisterAll(Env);
            Env.ScriptError += Errors.Add;
        }

        public LuaEnvironment Env { get; } = new();

        public List<string> Errors { get; } = [];

        public void Run(string code) => Assert.True(Env.DoString(code, "=test"), Errors.LastOrDefault() ?? "script failed");

        public object? Get(string name) => Env.GetGlobal(name);

        public void Dispose() => Env.Dispose();
    }

    [Fact]
    public void Scripts_set_sprites_in_the_background_with_a_lua_callback_and_read_lists_and_numbers()
    {
        using var shell = new GraphicsShell(content);
        using var lua = new Lua();
        var root = shell.Ui("root");
        var image = shell.Ui("icon", parent: root).AddComponent<Image>();
        var projector = shell.Object("lamp", root).AddComponent<Projector>();
        lua.Run($"id = {GraphicsShell.Id(root)} done = 0");

        lua.Run("zimage.setasyncsprite(id, 'icon', 'art', 'Assets/allres/art/wide.png', function() done = done + 1 end)");
        shell.StepUntil(() => Convert.ToInt64(lua.Get("done")) == 1);
        lua.Run("zprojector.seteffectlayers(id, 'lamp', 5) fov = zprojector.getfieldofview(id, 'lamp') missing = zprojector.getaspect(999, nil)");
        lua.Run("images = zimage.getcomponentsinchildren(id, nil) one = zimage.getcomponent(id, 'icon')");

        Assert.Equal(64f, image.Sprite!.Rect.Width);
        Assert.Equal(2147483642, projector.IgnoreLayers);
        Assert.Equal(60.0, lua.Get("fov"));
        Assert.Equal(0.0, lua.Get("missing"));
        Assert.Same(image, lua.Get("one"));
        Assert.Single((List<Image>)lua.Get("images")!);
    }

    [Theory]
    [InlineData("zimage")]
    [InlineData("zrawimage")]
    public void NewColor_hands_Lua_the_engine_channels_as_a_table(string cls)
    {
        using var lua = new Lua();
        lua.Run($"c = {cls}.NewColor(255, 128, 0, 51)");
        var colour = (LuaTable)lua.Get("c")!;

        // The same single-precision products the colour setters make.
        Assert.Equal((double)(255 * 0.00392157f), colour.Get("r"));
        Assert.Equal((double)(128 * 0.00392157f), colour.Get("g"));
        Assert.Equal(0.0, colour.Get("b"));
        Assert.Equal((double)(51 * 0.00392157f), colour.Get("a"));
    }

    [Fact]
    public void An_image_handle_reads_and_takes_its_colour_as_a_table()
    {
        using var shell = new GraphicsShell(content);
        using var lua = new Lua();
        var root = shell.Ui("root");
        var image = shell.Ui("icon", parent: root).AddComponent<Image>();
        image.Color = new Color(0.25f, 0.5f, 1f, 0.75f);

        lua.Run($"img = zimage.getcomponent({GraphicsShell.Id(root)}, 'icon') c = img.Color img.Color = {{ r = 1, g = 0, b = 0 }}");

        var colour = (LuaTable)lua.Get("c")!;
        Assert.Equal((0.25, 0.5, 1.0, 0.75), ((double)colour.Get("r")!, (double)colour.Get("g")!, (double)colour.Get("b")!, (double)colour.Get("a")!));
        Assert.Equal(Color.Red, image.Color);
    }

    const string Fuzz = """
        math.randomseed(20251222)
        local values = {
          true, false, 0, 1, -1, 3, 255, 1e9, -2^31, 2^31, 0.5, 1/0, -1/0, 0/0,
          '', 'x', 'a', 'a/b', 'nowhere', '../..', 'art', 'uishaders', 'Assets/allres/art/wide.png', 'uigreymat', '_Color', 'UI/Grey',
          {}, { 1, 2, 3 }, function() end, function() error('from a callback') end,
        }
        for _, id in ipairs(ids) do values[#values + 1] = id end
        for _, handle in ipairs(handles) do values[#values + 1] = handle end
        local paths = { nil, 'a', 'a/b', 'nowhere', '', 'a/nowhere' }
        local function pick()
          local i = math.random(0, #values)
          if i == 0 then return nil end
          return values[i]
        end

        local targets = {}
        for _, class in ipairs(classes) do
          local names = {}
          for name, member in pairs(_G[class]) do
            if type(member) == 'function' then names[#names + 1] = name end
          end
          table.sort(names)
          for _, name in ipairs(names) do targets[#targets + 1] = { class .. '.' .. name, _G[class][name] } end
        end

        fuzz = { functions = #targets, calls = 0, failures = 0, odd = {} }
        for _ = 1, rounds do
          for _, target in ipairs(targets) do
            local count = math.random(0, 8)
            local args = {}
            -- Mostly a real target, sometimes anything at all.
            args[1] = math.random() < 0.7 and ids[math.random(#ids)] or pick()
            args[2] = paths[math.random(0, #paths)]
            for i = 3, count do args[i] = pick() end
            local ok, err = pcall(target[2], table.unpack(args, 1, math.max(count, 2)))
            fuzz.calls = fuzz.calls + 1
            if not ok then
              fuzz.failures = fuzz.failures + 1
              local text = tostring(err)
              if type(err) ~= 'string' or not (text:find('bad argument', 1, true) or text:find('wrong number of arguments', 1, true)) then
                fuzz.odd[#fuzz.odd + 1] = target[1] .. ': ' .. text
              end
            end
          end
        end
        """;

    [Fact]
    public void A_fuzz_over_the_wrappers_with_real_targets_random_paths_and_nils_only_raises_argument_errors()
    {
        using var shell = new GraphicsShell(content);
        using var lua = new Lua();
        var ids = new List<int> { 0, 999999 };
        var handles = new List<object>();
        foreach (var build in Targets())
        {
            var obj = build(shell);
            ids.Add(GraphicsShell.Id(obj));
            handles.AddRange(obj.Components.Where(c => c is not Transform));
        }
        var doomed = shell.Ui("doomed");
        ids.Add(GraphicsShell.Id(doomed));
        shell.Engine.DestroyImmediate(doomed);
        lua.Run("handles = {}");
        var table = (LuaTable)lua.Get("handles")!;
        for (int i = 0; i < handles.Count; i++)
            table.Set(i + 1, handles[i]);

        lua.Run($"ids = {{ {string.Join(", ", ids)} }} classes = {{ {string.Join(", ", s_classes.Select(c => $"'{c}'"))} }} rounds = 40\n" + Fuzz);
        shell.Step(10);

        var odd = (LuaTable)lua.Get("fuzz.odd")!;
        Assert.Equal("", string.Join("\n", Enumerable.Range(1, odd.Length).Select(i => odd.Get(i))));
        Assert.True(Convert.ToInt64(lua.Get("fuzz.functions")) > 90);
        Assert.True(Convert.ToInt64(lua.Get("fuzz.failures")) > 0);
        lua.Run("after = zprojector.getaspect(0, nil)");
        Assert.Equal(0.0, lua.Get("after"));
    }

    // Objects that carry every kind of component the wrappers look for, with children "a" and "a/b".
    static IEnumerable<Func<GraphicsShell, SceneObject>> Targets()
    {
        yield return shell =>
        {
            var ui = shell.Ui("ui", new Vector2(200, 100));
            ui.AddComponent<RadarMap>();
            var a = shell.Ui("a", parent: ui);
            a.AddComponent<RawImage>();
            a.AddComponent<Mask>();
            var b = shell.Ui("b", parent: a);
            b.AddComponent<HollowOutMask>();
            b.AddComponent<RectMask2D>();
            return ui;
        };
        yield return shell =>
        {
            var world = shell.Object("world");
            world.AddComponent<MeshFilter>().Mesh = new Mesh("m");
            world.AddComponent<MeshRenderer>().SharedMaterial = new Material("m", ShaderRegistry.DefaultName);
            var a = shell.Object("a", world);
            a.AddComponent<SkinnedMeshRenderer>();
            a.AddComponent<LineRenderer>();
            a.AddComponent<ParticleSystem>();
            a.AddComponent<ParticleSystemRenderer>();
            var b = shell.Object("b", a);
            b.AddComponent<TrailRenderer>();
            b.AddComponent<Projector>();
            b.AddComponent<SpriteRenderer>();
            return world;
        };
    }
}
