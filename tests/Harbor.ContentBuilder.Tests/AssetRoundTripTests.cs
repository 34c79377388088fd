/*
 * Builds a small content tree with the content builder and checks that the engine's loader gives
 * back what the sources said. The constructor writes the sources, runs the build and opens the
 * output as _built; the tests then load assets by bundle and path and compare them with the source
 * values. Since xUnit constructs the class anew for each test, the whole build runs each time and
 * loaded assets are not shared through _built. Changing a source therefore usually means changing
 * the expected values in the test that reads it.
 */
using System.Numerics;
using System.Text;
using Harbor.ContentBuilder.Tests.Fixtures;
using Harbor.Engine.Animation;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.ContentBuilder.Tests;

/// <summary>One fixture with every asset kind, built and loaded back with the engine's loader.</summary>
public sealed class AssetRoundTripTests : IDisposable
{
    /// <summary>
    /// No entry covers Assets/allzclua; the helper script written there is still expected in a
    /// bundle of its own, allzclua_zstart.
    /// </summary>
    private const string Bundles = """
        [
          { "name": "art", "include": ["Assets/art/**"] },
          { "name": "mats", "include": ["Assets/mats/**"] },
          { "name": "ui/panels", "include": ["Assets/ui/**"] },
          { "name": "media", "include": ["Assets/media/**"] },
          { "name": "data", "include": ["Assets/data/**"] },
          { "name": "anim", "include": ["Assets/anim/**"] }
        ]
        """;

    /// <summary>
    /// The leading comma lets this text follow the configuration that ContentSource writes before
    /// it. The rule matches plain.png alone, so nosprite.png stays without a sprite.
    /// </summary>
    private const string Sprites = """, "sprites": [{ "include": ["Assets/art/plain.png"], "pivot": [0.25, 0.75] }]""";

    private static readonly byte[] s_font = [0, 1, 0, 0, 0, 4, 0, 0x80, 0, 3, 0, 0x20, 1, 2, 3, 4];

    private readonly ContentSource _source = new(Bundles, extraConfig: Sprites);
    private readonly TempFolder _temp = new();
    private readonly BuiltContent _built;

    public AssetRoundTripTests()
    {
        // 16 x 8: left half red, right half blue (top row first in the file).
        _source.Write("Assets/art/atlas.png", TestPng.Create(16, 8, (x, _) => x < 8 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255)));
        // The sidecar cuts the right, blue half of the atlas. Its asset is named atlas.sprite,
        // beside the texture atlas.png.
        _source.Write("Assets/art/atlas.png.sprite.json", """{ "rect": [8, 0, 8, 8], "pivot": [0, 1], "border": [1, 2, 3, 2], "ppu": 50 }""");
        _source.Write("Assets/art/plain.png", TestPng.Solid(4, 4, 0, 255, 0));
        _source.Write("Assets/art/nosprite.png", TestPng.Solid(2, 2, 9, 9, 9));
        // The .json ending is dropped from the asset name, so this loads as tint.mat. Its texture
        // lies in art, which makes mats depend on that bundle.
        _source.Write("Assets/mats/tint.mat.json", """
            { "shader": "UI/Tint", "renderQueue": 2500, "floats": { "_Cut": 0.5 }, "colors": { "_Color": [1, 0, 0, 0.5] },
              "vectors": { "_Rect": [1, 2, 3, 4] }, "textures": { "_MainTex": "Assets/art/plain.png" } }
            """);
        // Written without the .json ending and without a render queue, to cover the other file
        // spelling and the default queue.
        _source.Write("Assets/mats/bare.mat", """{ "shader": "UI/Default" }""");
        // The fragment is given as an array of lines, and the scene vertex source only on the
        // inner pass.
        _source.Write("Assets/mats/outlined.shader.json", """
            { "name": "Test/Outlined", "fragment": ["line one", "line two"], "properties": { "_Color": "color", "_Width": "float" },
              "pass": { "sceneVertex": "vertex", "fragment": "outline", "properties": { "_Mask": "texture" } } }
            """);
        // icon names no bundle while frame does, and both must resolve. target refers to the child
        // by its id, 2, within the same template.
        _source.Write("Assets/ui/panel.mold", """
            {
              "mold": 1,
              // Comments and bundle-less references are source conveniences.
              "root": {
                "name": "panel",
                "components": [{
                  "type": "Harbor.ContentBuilder.Tests.Fixtures.AssetSlots",
                  "fields": {
                    "icon": { "asset": "Assets/art/atlas.sprite" },
                    "frame": { "bundle": "art", "asset": "Assets/art/plain.sprite" },
                    "material": { "asset": "Assets/mats/tint.mat" },
                    "target": { "ref": 2 }
                  }
                }],
                "children": [{ "name": "child", "id": 2 }]
              }
            }
            """);
        _source.Write("Assets/media/mini.ttf", s_font);
        // The second sample, 16384, is half of full scale, which the audio test reads back as 0.5.
        _source.Write("Assets/media/beep.wav", Wav16([0, 16384, -16384, 32767]));
        _source.Write("Assets/anim/wave.anim.json", """{ "length": 1.25, "loop": true, "curves": [{ "path": "arm", "property": "localEulerAngles.z", "keys": [[0, 0], [1.25, 90]] }] }""");
        // The idle state has no clip, and the first transition starts from "*"; the controller
        // test covers both.
        _source.Write("Assets/anim/hero.controller.json", """
            { "layers": [{ "name": "Base", "states": [{ "name": "idle" }, { "name": "wave", "clip": "Assets/anim/wave.anim", "speed": 2 }],
                           "transitions": [{ "from": "*", "to": "wave", "trigger": "wave" }, { "from": "wave", "to": "idle", "onEnd": true }] }] }
            """);
        // One JPEG makes a video of one frame, the count expected from the VideoPlayer's clip.
        _source.Write("Assets/anim/intro.avi", Harbor.Engine.Media.AviWriter.Write([Jpeg()], 2, 2, 10));
        // The engine components a scene names its clips, controllers, sounds and videos in.
        _source.Write("Assets/anim/hero.mold", """
            { "mold": 1, "root": { "name": "hero", "components": [
                { "type": "Animator", "fields": { "controller": { "asset": "Assets/anim/hero.controller" }, "cullingMode": "CullCompletely" } },
                { "type": "Animation", "fields": { "clip": { "asset": "Assets/anim/wave.anim" }, "clips": [{ "asset": "Assets/anim/wave.anim" }] } },
                { "type": "AudioSource", "fields": { "clip": { "asset": "Assets/media/beep.wav" }, "loop": true, "volume": 0.5 } },
                { "type": "VideoPlayer", "fields": { "clip": { "asset": "Assets/anim/intro.avi" } } },
                { "type": "BoxCollider", "fields": { "size": [2, 3, 4], "isTrigger": true } } ] } }
            """);
        _source.Write("Assets/data/config.json", """{ "a": 1 }""");
        _source.Write("Assets/data/notes.txt", "héllo");
        // These bytes are not valid UTF-8, so the test compares Bytes rather than Text.
        _source.Write("Assets/data/blob.bytes", new byte[] { 0, 255, 1, 254 });
        _source.Write("Assets/allzclua/zstart/helper.txt", "return 42");

        // The build must come after all the writes and before BuiltContent opens the output; a
        // failed build stops each test here.
        Cli.Build(_source.Path, _temp["out"]).Succeeded();
        _built = new BuiltContent(_temp["out"]);
    }

    [Fact]
    public void Animator_controllers_load_with_their_clips()
    {
        var controller = _built.Asset<AnimatorController>("anim", "Assets/anim/hero.controller");
        var layer = Assert.Single(controller.Layers);
        Assert.Equal(["idle", "wave"], layer.States.Select(s => s.Name));
        // Two states but one clip, since idle names none.
        var clip = Assert.Single(controller.AnimationClips);
        // The clip's source holds no name; "wave" matches its file name without the endings.
        Assert.Equal(("wave", 1.25f, true), (clip.Name, clip.Length, clip.IsLooping));
        Assert.Same(clip, layer.States[1].Clip);
        Assert.Equal(2f, layer.States[1].Speed);
        // The "*" in the source loads as a null From.
        Assert.Null(layer.Transitions[0].From);
        Assert.True(layer.Transitions[1].OnEnd);
    }

    [Fact]
    public void Templates_wire_clips_controllers_sounds_and_videos_into_the_engine_components()
    {
        _built.Bundle("media"); // the sound's bundle, which the template depends on
        var hero = _built.Engine.Instantiate(_built.Asset<SceneObject>("anim", "Assets/anim/hero.mold"));
        var animator = hero.GetComponent<Animator>()!;
        Assert.Same(_built.Asset<AnimatorController>("anim", "Assets/anim/hero.controller"), animator.Controller);
        Assert.Equal(AnimatorCullingMode.CullCompletely, animator.CullingMode);
        // The template names the same clip in both clip and clips; Single requires that it is held
        // once.
        Assert.Equal("wave", hero.GetComponent<Harbor.Engine.Animation.Animation>()!.Clips.Single().Name);
        var audio = hero.GetComponent<Harbor.Engine.Audio.AudioSource>()!;
        Assert.Equal(("beep", true, 0.5f), (audio.Clip!.Name, audio.Loop, audio.Volume));
        Assert.Equal(1, hero.GetComponent<Harbor.Engine.Media.VideoPlayer>()!.Clip!.FrameCount);
        var box = hero.GetComponent<Harbor.Engine.Physics.BoxCollider>()!;
        Assert.Equal((new Vector3(2, 3, 4), true), (box.Size, box.IsTrigger));
        // The controller, clip and video are in anim itself, so the sound is the one reference
        // that leaves the bundle.
        Assert.Equal(["media.dat"], _built.Manifest(ContentNames.AssetManifest).GetDirectDependencies("anim.dat"));
    }

    private static byte[] Jpeg()
    {
        using var jpeg = new MemoryStream();
        // The 12 zero bytes are 2 x 2 pixels of three channels; the array must grow with the size
        // or channel count.
        new StbImageWriteSharp.ImageWriter().WriteJpg(new byte[12], 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        return jpeg.ToArray();
    }

    [Fact]
    public void Textures_keep_their_pixels()
    {
        var atlas = _built.Asset<Texture2D>("art", "Assets/art/atlas.png");
        Assert.Equal((16, 8), (atlas.Width, atlas.Height));
        // Column 0 lies in the red half (x below 8) and column 15 in the blue half, so each corner
        // checks its own side.
        Assert.Equal(Color.Red, atlas.GetPixel(0, 0));
        Assert.Equal(Color.Blue, atlas.GetPixel(15, 7));
    }

    [Fact]
    public void Sprites_come_from_sidecars_and_rules_over_the_loaded_texture()
    {
        var art = _built.Bundle("art");
        var cut = _built.Asset<Sprite>("art", "Assets/art/atlas.sprite");
        // Same, not Equal: the sprite must use the texture instance the bundle hands out, not a
        // second copy.
        Assert.Same(art.LoadAsset("Assets/art/atlas.png"), cut.Texture);
        Assert.Equal(new RectF(8, 0, 8, 8), cut.Rect);
        Assert.Equal(new Vector2(0, 1), cut.Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 2), cut.Border);
        Assert.Equal(50f, cut.PixelsPerUnit);

        var plain = _built.Asset<Sprite>("art", "Assets/art/plain.sprite");
        // The rule gives only a pivot, so the rectangle falls back to the whole 4 x 4 image and
        // the scale to 100 pixels per unit.
        Assert.Equal(new RectF(0, 0, 4, 4), plain.Rect);
        Assert.Equal(new Vector2(0.25f, 0.75f), plain.Pivot);
        Assert.Equal(100f, plain.PixelsPerUnit);

        // With neither a sidecar nor a matching rule, an image yields a texture and no sprite.
        Assert.DoesNotContain("Assets/art/nosprite.sprite", art.GetAllAssetNames());
    }

    [Fact]
    public void Materials_keep_their_properties_and_find_textures_of_other_bundles()
    {
        // Loaded through art to have the very instance that the material in mats must hold as its
        // main texture.
        var plain = _built.Asset<Texture2D>("art", "Assets/art/plain.png");
        var tint = _built.Asset<Material>("mats", "Assets/mats/tint.mat");
        Assert.Equal("UI/Tint", tint.ShaderName);
        Assert.Equal(2500, tint.RenderQueue);
        Assert.Equal(0.5f, tint.GetFloat("_Cut"));
        Assert.Equal(new Color(1, 0, 0, 0.5f), tint.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), tint.GetVector("_Rect"));
        Assert.Same(plain, tint.MainTexture);

        var bare = _built.Asset<Material>("mats", "Assets/mats/bare.mat");
        Assert.Equal(("UI/Default", Material.TransparentQueue), (bare.ShaderName, bare.RenderQueue));
    }

    [Fact]
    public void Shaders_register_their_program_with_its_passes_and_properties()
    {
        var shader = _built.Asset<ShaderAsset>("mats", "Assets/mats/outlined.shader");
        Assert.Equal("Test/Outlined", shader.Name);
        // The shader must be loaded before this lookup, as loading is what puts its program in the
        // registry.
        Assert.Same(shader.Program, ShaderRegistry.Find("Test/Outlined"));
        // The lines of the source array are joined by a newline, with none at the end.
        Assert.Equal("line one\nline two", shader.Program.FragmentSource);
        // A scene vertex source given on the pass must not leak into the outer program.
        Assert.Null(shader.Program.SceneVertexSource);
        Assert.Equal([("_Color", ShaderPropertyKind.Color), ("_Width", ShaderPropertyKind.Float)], shader.Program.Properties.Select(p => (p.Name, p.Kind)));
        var pass = shader.Program.NextPass!;
        // The null ends the chain: the pass has no further pass after it.
        Assert.Equal(("vertex", "outline", null), (pass.SceneVertexSource, pass.FragmentSource, pass.NextPass));
        Assert.Equal("_Mask", Assert.Single(pass.Properties).Name);
    }

    [Fact]
    public void Templates_resolve_sprites_and_materials_of_other_bundles_and_instantiate()
    {
        var atlasSprite = _built.Asset<Sprite>("art", "Assets/art/atlas.sprite");
        var tint = _built.Asset<Material>("mats", "Assets/mats/tint.mat");
        var template = _built.Asset<SceneObject>("ui/panels", "Assets/ui/panel.mold");

        var copy = _built.Engine.Instantiate(template);
        var slots = copy.GetComponent<AssetSlots>()!;
        Assert.Same(atlasSprite, slots.Icon);
        Assert.Same(_built.Asset<Sprite>("art", "Assets/art/plain.sprite"), slots.Frame);
        Assert.Same(tint, slots.Material);
        // The reference must lead to the child of the new copy, not to the template's child, or
        // copies would act on a shared object.
        Assert.Same(copy.Transform.Find("child")!.SceneObject, slots.Target);

        var manifest = _built.Manifest(ContentNames.AssetManifest);
        // The sprites bring in art and the material brings in mats. The second check covers the
        // texture that tint takes from art.
        Assert.Equal(["art.dat", "mats.dat"], manifest.GetDirectDependencies("ui/panels.dat"));
        Assert.Equal(["art.dat"], manifest.GetDirectDependencies("mats.dat"));
        // art is reached directly and again through mats, yet is listed once.
        Assert.Equal(["art.dat", "mats.dat"], manifest.GetAllDependencies("ui/panels.dat"));
        Assert.Empty(manifest.GetAllDependencies("data.dat"));
    }

    [Fact]
    public void Fonts_audio_and_text_keep_their_bytes()
    {
        Assert.Equal(s_font, _built.Asset<Font>("media", "Assets/media/mini.ttf").Data);

        var beep = _built.Asset<AudioClip>("media", "Assets/media/beep.wav");
        Assert.Equal((1, 8000, 4), (beep.Channels, beep.Frequency, beep.SampleCount));
        // 16384 / 32768 is 0.5; comparing to three decimals leaves room for rounding in the
        // conversion.
        Assert.Equal(0.5f, beep.Samples[1], 3);

        Assert.Equal("""{ "a": 1 }""", _built.Asset<TextAsset>("data", "Assets/data/config.json").Text);
        // The accented letter takes two bytes in UTF-8, so a wrong encoding on either side would
        // show.
        Assert.Equal("héllo", _built.Asset<TextAsset>("data", "Assets/data/notes.txt").Text);
        Assert.Equal(new byte[] { 0, 255, 1, 254 }, _built.Asset<TextAsset>("data", "Assets/data/blob.bytes").Bytes);
        Assert.Equal("return 42", _built.Asset<TextAsset>("allzclua_zstart", "Assets/allzclua/zstart/helper.txt").Text);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file at 8000 samples a second in memory. BinaryWriter writes
    /// numbers in little-endian order, as RIFF requires, and the u8 literals as raw bytes without a
    /// length prefix.
    /// </summary>
    private static byte[] Wav16(short[] samples)
    {
        var data = new MemoryStream();
        var w = new BinaryWriter(data, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 4 for WAVE, 24 for the format chunk and 8
        // for the data header make 36, plus two bytes a sample. Four samples give 44.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(8000);
        // Bytes per second: 8000 samples x 1 channel x 2 bytes. It must change along with the
        // rate, the channel count or the sample width, as must the block size of 2 below.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (short s in samples) w.Write(s);
        return data.ToArray();
    }

    /// <summary>
    /// xUnit calls this after each test, so the sources and the build output last for one test
    /// only.
    /// </summary>
    public void Dispose()
    {
        _source.Dispose();
        _temp.Dispose();
    }
}
