using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Content;

public class BuiltinResourcesTests
{
    private readonly EngineFixture _f = new();

    [Fact]
    public void FactoryResourcesAreMadeOnceAndAgainAfterTheyDie()
    {
        var builtins = new BuiltinResources(_f.Engine);
        var made = 0;
        builtins.Register("[white]", _ =>
        {
            made++;
            return new Texture2D(1, 1, name: "white");
        });

        var first = builtins.Load<Texture2D>("[WHITE]");
        Assert.Same(first, builtins.Load("[white]"));
        Assert.Equal(1, made);
        _f.Engine.DestroyImmediate(first);
        Assert.NotSame(first, builtins.Load("[white]"));
        Assert.Equal(2, made);
    }

    [Fact]
    public void TemplateTextBecomesATemplateThatInstantiatesWithReferencesToOtherBuiltins()
    {
        var builtins = new BuiltinResources(_f.Engine);
        builtins.Register("[icon]", _ => new Sprite("icon", new Texture2D(2, 2), new RectF(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f)));
        builtins.RegisterTemplate("[uiroot]", """
            {"mold": 1, "root": {"components": [{"type": "MoldTestView", "fields": {"sprite": {"builtin": "[icon]"}}}]}}
            """);

        var template = builtins.Load<SceneObject>("[uiroot]")!;
        Assert.True(template.IsTemplate);
        Assert.Equal("[uiroot]", template.Name);
        var instance = _f.Engine.Instantiate(template);
        Assert.True(instance.ActiveInHierarchy);
        Assert.Same(builtins.Load("[icon]"), instance.GetComponent<MoldTestView>()!.sprite);
    }

    [Fact]
    public void TemplatesEmbeddedInAnAssemblyLoadByTheirPath()
    {
        var builtins = new BuiltinResources(_f.Engine);
        builtins.Register("[grey]", _ => new Material("grey", "UI/Grey"));
        builtins.RegisterTemplate("[launchobj]", typeof(BuiltinResourcesTests).Assembly, "Harbor.Engine.Tests.Content.Fixtures.launch.mold");

        var view = builtins.Load<SceneObject>("[launchobj]")!.GetComponent<MoldTestView>()!;
        Assert.Equal("launch", view.label);
        Assert.Same(builtins.Load("[grey]"), view.Material);
        Assert.Throws<ArgumentException>(() => builtins.RegisterTemplate("[x]", typeof(BuiltinResourcesTests).Assembly, "no.such.resource"));
    }

    [Theory]
    [InlineData("[nothing]", "nothing is registered")]
    [InlineData("[loop]", "references itself")]
    [InlineData("[throws]", "factory failed")]
    [InlineData("[bundleref]", "no resolver")]
    public void FailedLoadsAreNullWithOneLine(string path, string expected)
    {
        var builtins = new BuiltinResources(_f.Engine);
        builtins.RegisterTemplate("[loop]", """{"mold": 1, "root": {"components": [{"type": "MoldTestView", "fields": {"target": {"builtin": "[loop]"}}}]}}""");
        builtins.Register("[throws]", _ => throw new InvalidOperationException("no GPU"));
        builtins.RegisterTemplate("[bundleref]", """{"mold": 1, "root": {"components": [{"type": "MoldTestView", "fields": {"sprite": {"bundle": "ui", "asset": "a.sprite"}}}]}}""");
        using var log = new LogRecorder($"\"{path}\"");

        Assert.Null(builtins.Load(path));
        Assert.Contains(expected, Assert.Single(log.Lines).Text);
    }
}
