namespace Harbor.Engine.Core;

/// <summary>Base of everything the engine can destroy: scene objects, components and loaded assets.</summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique per process; stable for the object's life.</summary>
    public int InstanceId { get; }

    /// <summary>False once the object has been destroyed; test this, never a null check alone.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Marks the object dead. Called by the owner of the object's lifetime.</summary>
    protected internal void MarkDestroyed()
    {
        IsAlive = false;
        OnMarkedDestroyed();
    }

    /// <summary>Lets engine types drop state that depends on being alive.</summary>
    private protected virtual void OnMarkedDestroyed()
    {
    }

    public override string ToString() => IsAlive ? Name : Name + " (destroyed)";

    /// <summary>True when the reference designates a live object.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAlive;
}
