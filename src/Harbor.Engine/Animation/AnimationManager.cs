using Harbor.Engine.Core;

namespace Harbor.Engine.Animation;

/// <summary>
/// Moves the clock of every enabled <see cref="AnimationInstancing"/> once a frame, by the scaled frame
/// time. One manager drives the whole scene; further ones stand by while the first is enabled.
/// </summary>
public sealed class AnimationManager : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, List<AnimationManager>> s_enabled = new();

    protected override void OnEnable()
    {
        var list = EnabledOf(Engine);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => EnabledOf(Engine).Remove(this);

    protected override void Update()
    {
        if (!ReferenceEquals(EnabledOf(Engine)[0], this)) return;
        var seconds = Engine.Time.DeltaTime;
        var instances = AnimationInstancing.GetAll(Engine);
        for (var i = 0; i < instances.Count; i++) instances[i].Advance(seconds);
    }

    private static List<AnimationManager> EnabledOf(GameEngine engine) => s_enabled.GetValue(engine, static _ => new List<AnimationManager>());
}
