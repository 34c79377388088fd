using Harbor.Engine.Content;
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Content;

public class ComponentTypeRegistryTests
{
    [Theory]
    [InlineData("MoldTestView", typeof(MoldTestView))]
    [InlineData("Harbor.Engine.Tests.Content.MoldTestView", typeof(MoldTestView))]
    [InlineData("Harbor.Engine.Tests.Content.TwinsA.MoldTestTwin", typeof(TwinsA.MoldTestTwin))]
    [InlineData("MoldTestRect", typeof(MoldTestRect))]
    [InlineData("Transform", typeof(Transform))]
    public void ResolvesShortAndFullNames(string name, Type expected)
    {
        Assert.True(ComponentTypeRegistry.TryResolve(name, out var type, out var problem), problem);
        Assert.Equal(expected, type);
    }

    [Theory]
    [InlineData("MoldTestTwin", "ambiguous")]
    [InlineData("NoSuchComponent", "unknown component type")]
    [InlineData("Behaviour", "unknown component type")] // abstract
    [InlineData("MoldTestMode", "unknown component type")] // not a component
    public void RefusesAmbiguousUnknownAndUnusableNames(string name, string expected)
    {
        Assert.False(ComponentTypeRegistry.TryResolve(name, out _, out var problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void AnExplicitRegistrationWinsItsShortName()
    {
        ComponentTypeRegistry.Register(typeof(Chosen.MoldTestChosen));
        Assert.True(ComponentTypeRegistry.TryResolve("MoldTestChosen", out var type, out _));
        Assert.Equal(typeof(Chosen.MoldTestChosen), type);
        Assert.Throws<ArgumentException>(() => ComponentTypeRegistry.Register(typeof(string)));
    }
}
