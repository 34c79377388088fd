/*
 * Groups behaviours by callback flag, so a phase walks just its own list; Lifecycle refills the
 * spare instance in tree order, then swaps it in.
 */
namespace Harbor.Engine.Core;

/// <summary>The behaviours of each per-frame callback, in hierarchy order.</summary>
internal sealed class DispatchLists
{
    public readonly List<Behaviour> FixedUpdate = new();
    public readonly List<Behaviour> Update = new();
    public readonly List<Behaviour> LateUpdate = new();
    public readonly List<Behaviour> OnGUI = new();
    public readonly List<Behaviour> ApplicationEvents = new();

    /// <summary>
    /// List.Clear keeps capacity, so rebuilds reuse the arrays.
    /// </summary>
    public void Clear()
    {
        FixedUpdate.Clear();
        Update.Clear();
        LateUpdate.Clear();
        OnGUI.Clear();
        ApplicationEvents.Clear();
    }

    /// <summary>
    /// Appends without checking for duplicates or activity; inactive behaviours are listed too and
    /// skipped at dispatch.
    /// </summary>
    public void Add(Behaviour b)
    {
        var callbacks = b.Callbacks;
        // Flags are tested independently: Update plus OnGUI lands in two lists.
        if ((callbacks & BehaviourCallbacks.FixedUpdate) != 0) FixedUpdate.Add(b);
        if ((callbacks & BehaviourCallbacks.Update) != 0) Update.Add(b);
        if ((callbacks & BehaviourCallbacks.LateUpdate) != 0) LateUpdate.Add(b);
        if ((callbacks & BehaviourCallbacks.OnGUI) != 0) OnGUI.Add(b);
        if ((callbacks & BehaviourCallbacks.ApplicationEvents) != 0) ApplicationEvents.Add(b);
    }
}
