using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Tests;

public class ShaderRegistryTests
{
    [Theory]
    [InlineData("UI/Default", "UI/Default")]
    [InlineData("UI/Grey", "UI/Grey")]
    [InlineData("UI/Black", "UI/Black")]
    [InlineData("Custom/NobodyMadeThis", "UI/Default")]
    [InlineData("", "UI/Default")]
    [InlineData(null, "UI/Default")]
    public void UnknownNamesFallBackToTheDefault(string? name, string found)
    {
        Assert.Equal(found, ShaderRegistry.Find(name).Name);
    }

    [Theory]
    [InlineData("UI/Grey", "_GreyFactor", true)]
    [InlineData("UI/Grey", "_Color", true)]
    [InlineData("UI/Grey", "_MainTex", true)]
    [InlineData("UI/Default", "_Color", true)]
    [InlineData("UI/Default", "_GreyFactor", false)]
    [InlineData("UI/Black", "_MainTex", true)]
    [InlineData("UI/Black", "_Color", false)]
    public void MaterialsSeeTheDeclaredPropertiesWithoutSettingThem(string shader, string property, bool declared)
    {
        var material = new Material("m", shader);
        Assert.Equal(declared, material.HasProperty(property));
    }

    [Fact]
    public void ARegisteredShaderIsFoundAndDeclaresItsProperties()
    {
        var program = new ShaderProgram("Test/Tinted", "vs", "fs", new ShaderProperty("_Tint", ShaderPropertyKind.Vector));
        ShaderRegistry.Register(program);

        Assert.Same(program, ShaderRegistry.Find("Test/Tinted"));
        Assert.True(new Material("m", "Test/Tinted").HasProperty("_Tint"));
    }

    [Fact]
    public void TheBuiltInsAreGlsl330AndReadTheirProperties()
    {
        foreach (var name in new[] { ShaderRegistry.DefaultName, ShaderRegistry.GreyName, ShaderRegistry.BlackName })
        {
            var program = ShaderRegistry.Find(name);
            Assert.StartsWith("#version 330", program.VertexSource);
            Assert.StartsWith("#version 330", program.FragmentSource);
            foreach (var property in program.Properties) Assert.Contains(property.Name, program.FragmentSource);
        }
    }
}
