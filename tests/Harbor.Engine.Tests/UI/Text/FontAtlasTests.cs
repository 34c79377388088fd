/*
 * Checks how glyphs get into a font's atlas texture and which font supplies them. Some tests ask
 * an atlas directly, calling RequestCharacters before TryGetCharacterInfo and then reading pixels
 * back through the returned Uv; others go through TextGenerator.Populate and judge the result by
 * quad count and quad width. The registry ties the two together: it hands out the atlas for a font
 * and holds the default, fallback and system fonts that a generator draws from. Tests that expect
 * log output open a LogRecorder on a unique name before the call that should log.
 */
using System.Numerics;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Diagnostics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI.Text;

public class FontAtlasTests
{
    /// <summary>
    /// The 4000 unit square is large enough that short test strings are not wrapped or cut. With
    /// the pivot at (0, 1), positions are measured from the rectangle's top left corner.
    /// </summary>
    private static TextGenerationSettings Settings(int fontSize = 20) => new()
    {
        FontSize = fontSize,
        GenerationExtents = new Vector2(4000f, 4000f),
        Pivot = new Vector2(0f, 1f),
    };

    [Fact]
    public void A_glyph_found_in_no_font_is_a_box_logged_once_per_font()
    {
        // The GUID keeps this font name apart from the fonts of other tests, so the recorder
        // opened on it can expect exactly one line.
        var name = $"box-font-{Guid.NewGuid():N}";
        var registry = TestFonts.Registry(name);
        var generator = new TextGenerator(registry);
        using var log = new LogRecorder(name);

        // U+0378 and U+0379 are unassigned; neither default font has them.
        Assert.True(generator.Populate("a\u0378b", Settings()));
        // The missing character still counts as visible: a, box and b make three quads of four
        // vertices, and the box is vertices 4 to 7.
        Assert.Equal(3, generator.CharacterCountVisible);
        var box = generator.Verts.Skip(4).Take(4).ToArray();
        // Vertices 0 and 2 are opposite corners, bottom left and top right, so their difference is
        // the quad's size.
        Assert.True(box[2].Position.X - box[0].Position.X >= 3f && box[2].Position.Y - box[0].Position.Y >= 4f);
        Assert.True(box[2].Uv0.X > box[0].Uv0.X, "The box samples its own pixels in the atlas.");

        // Another missing character, another size and then a second generator on the same registry
        // must add no warning, so the once-only rule cannot be kept per character, per size or per
        // generator.
        generator.Populate("\u0379\u0378", Settings(30));
        new TextGenerator(registry).Populate("\u0378", Settings());

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
    }

    [Fact]
    public void The_box_is_hollow()
    {
        var registry = TestFonts.Registry();
        var atlas = registry.GetAtlas(registry.DefaultFont!);
        // The glyph has to be requested at this size and style first; the lookup below uses the
        // same three values.
        atlas.RequestCharacters("\u0378", 32, FontStyle.Normal);

        Assert.True(atlas.TryGetCharacterInfo(0x378, 32, FontStyle.Normal, out var box));
        var texture = atlas.Texture;
        // Uv is a fraction of the texture, so multiplying by the texture size gives the box's
        // first pixel, which lies on its border.
        var x0 = (int)(box.Uv.X * texture.Width);
        var y0 = (int)(box.Uv.Y * texture.Height);
        Assert.Equal(255, texture.GetPixel(x0, y0).ToBytes().A);
        // Half the glyph's width and height further in lies the middle of the box, where alpha
        // must be 0. The cast comes before the division, so a width of 13 steps 6 pixels in.
        Assert.Equal(0, texture.GetPixel(x0 + (int)box.Rect.Width / 2, y0 + (int)box.Rect.Height / 2).ToBytes().A);
    }

    [Fact]
    public void Glyphs_missing_from_a_font_come_from_the_fallback_fonts()
    {
        var registry = new FontRegistry([]);
        // The first font is the default and the second is the fallback; the ideograph is expected
        // from the second.
        registry.SetDefaultFonts(TestFonts.Latin(), TestFonts.Cjk());
        var generator = new TextGenerator(registry);

        Assert.True(generator.Populate("中", Settings(40)));
        var verts = generator.Verts;
        // Populate succeeds for a missing glyph too, so the width is what proves the fallback was
        // used: at size 40 an em is 40 pixels, and 30 leaves a margin.
        Assert.True(verts[2].Position.X - verts[0].Position.X > 30f, "A fallback ideograph is about one em wide, wider than the box.");
    }

    [Fact]
    public void System_fonts_are_searched_only_after_the_defaults()
    {
        var folder = Directory.CreateTempSubdirectory("harbor-fonts-");
        try
        {
            // The CJK font is placed in the system folder under another name and left out of the
            // defaults, so the ideograph can come from nowhere but that folder.
            File.Copy(Path.Combine(TestFonts.Folder, FontRegistry.CjkFontFile), Path.Combine(folder.FullName, "system.ttf"));
            var registry = new FontRegistry([folder.FullName]);
            registry.SetDefaultFonts(TestFonts.Latin());
            var generator = new TextGenerator(registry);

            Assert.True(generator.Populate("中", Settings(40)));
            Assert.True(generator.Verts[2].Position.X - generator.Verts[0].Position.X > 30f);
        }
        finally
        {
            // Runs when an assertion fails as well, so no font folder stays behind in the temp
            // directory.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void An_unreadable_font_draws_with_the_fallback_fonts()
    {
        var name = $"broken-font-{Guid.NewGuid():N}";
        byte[] bytes = [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        var broken = Font.FromTrueType(bytes, name)!;
        // The recorder opens after the font object exists, so the single error expected below has
        // to come from laying out text, not from FromTrueType.
        using var log = new LogRecorder(name);
        var generator = new TextGenerator(TestFonts.Registry());

        Assert.True(generator.Populate("ab", Settings() with { Font = broken }));
        // Two letters at four vertices each: both are still drawn although the requested font
        // cannot be used.
        Assert.Equal(8, generator.Verts.Count);
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void Glyph_coverage_is_in_alpha_on_white()
    {
        var registry = TestFonts.Registry();
        var atlas = registry.GetAtlas(registry.DefaultFont!);
        atlas.RequestCharacters("*", 40, FontStyle.Normal);

        Assert.True(atlas.TryGetCharacterInfo('*', 40, FontStyle.Normal, out var star));
        var texture = atlas.Texture;
        // The centre of the asterisk is inked, which makes it a sure place to find high coverage.
        var centre = texture.GetPixel((int)(star.Uv.Center.X * texture.Width), (int)(star.Uv.Center.Y * texture.Height));
        Assert.Equal((255, 255, 255), (centre.ToBytes().R, centre.ToBytes().G, centre.ToBytes().B));
        Assert.True(centre.A > 0.5f);
        // The atlas corner belongs to no glyph and must stay transparent.
        Assert.Equal(0f, texture.GetPixel(0, 0).A);
    }

    [Fact]
    public void A_full_atlas_grows_and_keeps_glyph_pixels_in_place()
    {
        var registry = TestFonts.Registry();
        var atlas = registry.GetAtlas(registry.DefaultFont!);
        var rebuilt = 0;
        atlas.TextureRebuilt += _ => rebuilt++;
        // A is placed before the atlas grows, so its position can be compared across the growth.
        atlas.RequestCharacters("A", 64, FontStyle.Normal);
        Assert.True(atlas.TryGetCharacterInfo('A', 64, FontStyle.Normal, out var before));
        var firstTexture = atlas.Texture;
        // Growth changes the Uv of a glyph that has not moved, because Uv is relative to the
        // texture size: pixel 64 is 0.25 of a 256 wide texture but 0.125 of a 512 wide one. Pixel
        // positions are therefore what gets compared.
        var pixelsBefore = before.Uv.Min * new Vector2(firstTexture.Width, firstTexture.Height);

        var generator = new TextGenerator(registry);
        // 120 different ideographs at size 64 need roughly 120 * 64 * 64, or 490,000, pixels. They
        // come from the fallback font, yet it is the default font's atlas that has to grow.
        Assert.True(generator.Populate(string.Concat(Enumerable.Range(0x4E00, 120).Select(c => (char)c)), Settings(64)));

        Assert.True(atlas.Texture.Width > firstTexture.Width);
        Assert.True(rebuilt >= 1);
        Assert.True(atlas.TryGetCharacterInfo('A', 64, FontStyle.Normal, out var after));
        Assert.Equal(pixelsBefore, after.Uv.Min * new Vector2(atlas.Texture.Width, atlas.Texture.Height));
        // The second vertex from the end is the top right corner of the last quad; its Uv must
        // still lie inside the texture after the growth.
        var last = generator.Verts[^2].Uv0;
        Assert.InRange(last.X, 0f, 1f);
        Assert.InRange(last.Y, 0f, 1f);
    }

    [Fact]
    public void Metrics_scale_with_the_size()
    {
        var registry = TestFonts.Registry();
        var atlas = registry.GetAtlas(registry.DefaultFont!);
        var (small, large) = (atlas.GetMetrics(10), atlas.GetMetrics(30));

        // Descent is measured downwards from the baseline and is therefore negative.
        Assert.True(small.Ascent > 0f && small.Descent < 0f);
        Assert.Equal(3f * small.LineHeight, large.LineHeight, 3);
    }

    [Fact]
    public void Default_fonts_load_from_the_content_folder()
    {
        var registry = new FontRegistry([]);

        Assert.True(registry.LoadDefaultFonts(TestFonts.Folder));
        Assert.Equal("DejaVuSans", registry.DefaultFont!.Name);
        var generator = new TextGenerator(registry);
        Assert.True(generator.Populate("Latin 中文", Settings()));
        // Five Latin letters and two ideographs; the space has no quad. The ideographs count even
        // when drawn as boxes, so this checks the quads and not the font they came from.
        Assert.Equal(7, generator.CharacterCountVisible);
    }

    [Fact]
    public void A_folder_without_the_default_fonts_is_reported()
    {
        var folder = Directory.CreateTempSubdirectory("harbor-nofonts-");
        try
        {
            using var log = new LogRecorder(folder.FullName);
            var registry = new FontRegistry([]);

            Assert.False(registry.LoadDefaultFonts(folder.FullName));
            Assert.Null(registry.DefaultFont);
            Assert.Equal(2, log.Lines.Count);
            // Without a default font Populate reports failure by returning false; it does not
            // throw.
            Assert.False(new TextGenerator(registry).Populate("x", Settings()));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
