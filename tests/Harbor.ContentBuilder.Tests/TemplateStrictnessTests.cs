using Harbor.ContentBuilder.Tests.Fixtures;

namespace Harbor.ContentBuilder.Tests;

/// <summary>A template the shell would refuse fails the build, naming the file, the object path and the field.</summary>
public sealed class TemplateStrictnessTests
{
    private const string Rules = """[{ "name": "ui", "include": ["Assets/ui/**"] }]""";

    /// <summary>A panel with a label child; each case changes one piece of it.</summary>
    private static string Panel(string rootComponents = """{ "type": "Image", "fields": { "color": "#FFFFFFFF" } }""",
        string labelFields = """ "content": "Hi", "fontSize": 20 """, string rootExtra = "") => $$"""
        { "mold": 1, "root": { "name": "panel", "id": 1, "transform": { "type": "UIRect" }, "components": [{{rootComponents}}]{{rootExtra}},
          "children": [{ "name": "label", "id": 2, "transform": { "type": "UIRect" }, "components": [{ "type": "Text", "fields": { {{labelFields}} } }] }] } }
        """;

    // Name of the case → (template, the fragments the one error line must hold).
    private static readonly Dictionary<string, (string Mold, string[] Expected)> s_cases = new()
    {
        ["unknown component type"] = (Panel("""{ "type": "Imgae" }"""), ["object \"panel\"", "unknown component type \"Imgae\"", "did you mean \"Image\"?"]),
        ["misspelt field"] = (Panel(labelFields: """ "fontSise": 20 """), ["object \"panel/label\"", "field \"Text.fontSise\"", "did you mean \"FontSize\"?"]),
        ["unknown field, nothing close"] = (Panel(labelFields: """ "wobble": 1 """), ["field \"Text.wobble\"", "Text has no field or settable property of that name"]),
        ["misspelt object key"] = (Panel(rootExtra: """, "chidren": [] """), ["object \"panel\"", "unknown key \"chidren\"", "did you mean \"children\"?"]),
        ["string for a number"] = (Panel(labelFields: """ "fontSize": "big" """), ["field \"Text.fontSize\"", "expected a number, found a string"]),
        ["number for a string"] = (Panel(labelFields: """ "content": 5 """), ["field \"Text.content\"", "expected a string, found a number"]),
        ["fraction for a whole number"] = (Panel(labelFields: """ "fontSize": 20.5 """), ["field \"Text.fontSize\"", "not a whole number"]),
        ["misspelt enum name"] = (Panel(labelFields: """ "alignment": "MidleCenter" """), ["field \"Text.alignment\"", "did you mean \"MiddleCenter\"?"]),
        ["colour that is not hex"] = (Panel("""{ "type": "Image", "fields": { "color": "#GG0000" } }"""), ["field \"Image.color\"", "is not a colour"]),
        ["colour in bytes"] = (Panel("""{ "type": "Image", "fields": { "color": [255, 128, 0] } }"""), ["field \"Image.color\"", "go from 0 to 1, found 255"]),
        ["colour with two channels"] = (Panel("""{ "type": "Image", "fields": { "color": [1, 0] } }"""), ["field \"Image.color\"", "expected 3 to 4 numbers"]),
        ["reference to a missing id"] = (Panel("""{ "type": "Button", "fields": { "targetGraphic": { "ref": 9 } } }"""), ["field \"Button.targetGraphic\"", "no object of the template has the id 9"]),
        ["reference to an object without the component"] =
            (Panel("""{ "type": "Button", "fields": { "targetGraphic": { "ref": 2, "component": "Image" } } }"""), ["field \"Button.targetGraphic\"", "object 2 (\"label\") has no Image component"]),
        ["texture given for a sprite"] = (Panel("""{ "type": "Image", "fields": { "sprite": { "asset": "Assets/ui/plain.png" } } }"""),
            ["field \"Image.sprite\"", "\"Assets/ui/plain.png\" loads as a Texture2D, the field needs a Sprite"]),
        ["misspelt asset path"] = (Panel("""{ "type": "Image", "fields": { "sprite": { "asset": "Assets/ui/coin.sprit" } } }"""),
            ["field \"Image.sprite\"", "unknown asset reference", "did you mean \"Assets/ui/coin.sprite\"?"]),
        ["UI field on a plain transform"] = ("""{ "mold": 1, "root": { "name": "panel", "transform": { "fields": { "sizeDelta": [10, 10] } } } }""",
            ["field \"Transform.sizeDelta\"", "give the object \"transform\": {\"type\": \"UIRect\"}"]),
        ["component type as the transform"] = ("""{ "mold": 1, "root": { "name": "panel", "transform": { "type": "Image" } } }""",
            ["object \"panel\", transform", "\"Image\" is not a transform type"]),
    };

    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_template_mistake_fails_the_build_with_one_line_naming_file_object_and_field(string name)
    {
        var (mold, expected) = s_cases[name];
        using var source = Source(mold);
        using var temp = new TempFolder();

        var run = Cli.Build(source.Path, temp["out"]);

        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("panel.mold", line);
        foreach (var fragment in expected) Assert.Contains(fragment, line);
        Assert.Empty(temp.Entries());
    }

    [Fact]
    public void A_sound_template_with_references_inside_and_to_assets_builds()
    {
        using var source = Source(Panel(
            """{ "type": "Image", "fields": { "color": [1, 0.5, 0, 1], "sprite": { "asset": "Assets/ui/coin.sprite" } } }, { "type": "Button", "fields": { "targetGraphic": { "ref": 2 } } }""",
            """ "Content": "Hi", "fontsize": 20, "alignment": "MiddleCenter", "color": "#202020" """));
        using var temp = new TempFolder();

        Cli.Build(source.Path, temp["out"]).Succeeded();
    }

    private static ContentSource Source(string mold) => new ContentSource(Rules)
        .Write("Assets/ui/plain.png", TestPng.Solid(2, 2, 1, 1, 1))
        .Write("Assets/ui/coin.png", TestPng.Solid(2, 2, 1, 1, 1))
        .Write("Assets/ui/coin.png.sprite.json", "{}")
        .Write("Assets/ui/panel.mold", mold);
}
