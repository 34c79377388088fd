using Harbor.ContentBuilder.Tests.Fixtures;

namespace Harbor.ContentBuilder.Tests;

/// <summary>The list widgets in templates: every field they take builds, and a mistake in one fails the build naming it.</summary>
public sealed class ListTemplateTests
{
    private const string Rules = """[{ "name": "ui", "include": ["Assets/ui/**"] }]""";

    /// <summary>A viewport with a scroll view, its content with a table view, and the item template; <paramref name="view"/> and
    /// <paramref name="filter"/> are the fields of the view and of a parent filter on the item.</summary>
    private static string List(string view, string filter = """ "m_Size": "Max", "m_Fit": "Both", "interval": 4, "m_minHeight": 20 """) => $$"""
        { "mold": 1, "root": { "name": "list", "id": 1, "transform": { "type": "UIRect", "fields": { "pivot": [0, 1] } },
          "components": [{ "type": "ScrollRect", "fields": { "content": { "ref": 2 }, "viewport": { "ref": 1 } } },
                         { "type": "NestedScrollRect", "fields": { "thisIsUpAndDown": false } }],
          "children": [{ "name": "content", "id": 2, "transform": { "type": "UIRect" },
            "components": [{ "type": "TableView", "fields": { {{view}} } }],
            "children": [{ "name": "item", "id": 3, "active": false, "transform": { "type": "UIRect", "fields": { "sizeDelta": [100, 40] } },
              "components": [{ "type": "TableItem", "fields": { "names": ["label"], "monos": [{ "ref": 4, "component": "Text" }] } },
                             { "type": "VerticalLayoutGroup" },
                             { "type": "ContentSizeFilterParent", "fields": { {{filter}} } }],
              "children": [{ "name": "label", "id": 4, "transform": { "type": "UIRect" },
                "components": [{ "type": "Text" }, { "type": "ContentSizeFilterChild", "fields": { "m_HorizontalFit": "PreferredSize", "m_MaxSize": 200 } }] }] }] }] } }
        """;

    private const string SoundView = """
        "mScrollComponent": { "ref": 1, "component": "ScrollRect" }, "maskView": { "ref": 1 }, "moveContainer": { "ref": 2 },
        "minItem": { "ref": 3, "component": "TableItem" }, "emptyTipObject": { "ref": 4 }, "mAttachDir": "AttachLeft",
        "columnCount": 3, "padding": [4, 2], "mleft": 1, "mright": 2, "mtop": 3, "mbottom": 4, "buseloadani": false,
        "adaptColumn": true, "_ControllerChildWidth": true, "minScroll": 0.2, "maxScroll": 0.5
        """;

    [Fact]
    public void A_table_view_with_every_field_set_builds()
    {
        using var source = new ContentSource(Rules).Write("Assets/ui/list.mold", List(SoundView));
        using var temp = new TempFolder();

        Cli.Build(source.Path, temp["out"]).Succeeded();
    }

    [Theory]
    [InlineData(""" "mAttachDr": "AttachTop" """, "", "field \"TableView.mAttachDr\"")]
    [InlineData(""" "mAttachDir": "AttachMiddle" """, "", "field \"TableView.mAttachDir\"")]
    [InlineData(""" "minItem": { "ref": 2, "component": "TableItem" } """, "", "object 2 (\"content\") has no TableItem component")]
    [InlineData(""" "columnCount": 1 """, """ "m_Size": "Largest" """, "field \"ContentSizeFilterParent.m_Size\"")]
    public void A_mistake_in_a_list_component_fails_the_build_naming_the_field(string view, string filter, string expected)
    {
        using var source = new ContentSource(Rules).Write("Assets/ui/list.mold", filter.Length > 0 ? List(view, filter) : List(view));
        using var temp = new TempFolder();

        var run = Cli.Build(source.Path, temp["out"]);

        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("list.mold", line);
        Assert.Contains(expected, line);
    }
}
