/*
 * Joins a GameEngine to a headless host of 800 by 600, so that a test builds objects with Create
 * and then advances time itself through Step, by default one frame of about 16.7 ms.
 */
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Engine.Tests.Core;

/// <summary>A fresh engine on a headless host, for one test.</summary>
internal sealed class EngineFixture
{
    public EngineFixture()
    {
        Host = new HeadlessHost(800, 600);
        Engine = new GameEngine(Host);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(Engine, name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public void Step(int frames = 1, double ms = 1000.0 / 60) => Host.Step(frames, ms);
}
