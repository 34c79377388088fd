using Harbor.Engine.Core;

namespace Harbor.Shell.Tests.Launch;

public class SingletonTests
{
    [Fact]
    public void TheInstanceIsMadeOnceOnAnObjectThatSurvivesSceneLoads()
    {
        using var shell = new ShellContext();

        var instance = Single.Instance;

        Assert.Same(instance, Single.Instance);
        Assert.Equal("(singleton) " + typeof(Single).FullName, instance.SceneObject.Name);
        Assert.Contains(instance.SceneObject, shell.Engine.Scenes.Persistent.Roots);
    }

    [Fact]
    public void AComponentAlreadyInTheSceneIsTaken()
    {
        using var shell = new ShellContext();
        var existing = new SceneObject(shell.Engine, "holder").AddComponent<Single>();

        Assert.Same(existing, Single.Instance);
    }

    [Fact]
    public void DestroyingItIsRememberedAndANewStartForgetsIt()
    {
        using (var shell = new ShellContext())
        {
            var first = Single.Instance;
            Assert.False(Single.IsDestroy());
            shell.Engine.DestroyImmediate(first.SceneObject);
            Assert.True(Single.IsDestroy());
            Assert.NotSame(first, Single.Instance);
        }

        using var next = new ShellContext();
        Assert.False(Single.IsDestroy());
        Assert.Same(next.Engine, Single.Instance.Engine);
    }

    sealed class Single : Singleton<Single>;
}
