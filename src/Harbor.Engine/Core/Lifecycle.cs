namespace Harbor.Engine.Core;

/// <summary>
/// Keeps the behaviour lifecycle consistent with activation, enabling, re-parenting and destruction,
/// and keeps the frame's dispatch lists in hierarchy order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();
    private readonly DispatchLists[] _lists = [new(), new()];
    private int _current;
    private bool _orderDirty;

    public Lifecycle(GameEngine engine) => _engine = engine;

    public void MarkOrderDirty() => _orderDirty = true;

    /// <summary>
    /// Behaviours with per-frame callbacks, one list per callback, in hierarchy order; rebuilt between
    /// phases when the tree changed.
    /// </summary>
    public DispatchLists Ordered
    {
        get
        {
            if (_orderDirty) RebuildOrder();
            return _lists[_current];
        }
    }

    private void RebuildOrder()
    {
        _orderDirty = false;
        // Build into the spare lists so a phase still walking the old ones is not disturbed.
        var next = _lists[1 - _current];
        next.Clear();
        var scenes = _engine.Scenes;
        AppendRoots(scenes.Active.RootList, next);
        AppendRoots(scenes.Persistent.RootList, next);
        _current = 1 - _current;
    }

    private static void AppendRoots(List<SceneObject> roots, DispatchLists into)
    {
        for (var i = 0; i < roots.Count; i++) AppendTree(roots[i], into);
    }

    private static void AppendTree(SceneObject obj, DispatchLists into)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.Callbacks != BehaviourCallbacks.None) into.Add(b);
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) AppendTree(children[i].SceneObject, into);
    }

    public void OnComponentAdded(Component component)
    {
        var owner = component.SceneObject;
        if (component is not Behaviour behaviour)
        {
            return;
        }
        if (behaviour.Callbacks != BehaviourCallbacks.None) MarkOrderDirty();
        behaviour.ObjectActive = owner.ActiveInHierarchy;
        if (owner.ActiveInHierarchy) Activate(behaviour);
    }

    /// <summary>Awake (once), then OnEnable and a pending Start when enabled.</summary>
    private void Activate(Behaviour behaviour)
    {
        if (!behaviour.Awoken)
        {
            behaviour.Awoken = true;
            behaviour.InvokeAwake();
            if (!behaviour.IsAlive || !behaviour.SceneObject.ActiveInHierarchy) return;
        }
        if (behaviour.Enabled) Enable(behaviour);
    }

    private void Enable(Behaviour behaviour)
    {
        if (behaviour.EnabledNotified) return;
        behaviour.EnabledNotified = true;
        behaviour.InvokeOnEnable();
        if (!behaviour.Started && !behaviour.PendingStart && behaviour.IsAlive)
        {
            behaviour.PendingStart = true;
            _pendingStart.Add(behaviour);
        }
    }

    private static void Disable(Behaviour behaviour)
    {
        if (!behaviour.EnabledNotified) return;
        behaviour.EnabledNotified = false;
        behaviour.InvokeOnDisable();
    }

    public void OnEnabledChanged(Behaviour behaviour)
    {
        if (!behaviour.SceneObject.ActiveInHierarchy) return;
        if (behaviour.Enabled) Activate(behaviour);
        else Disable(behaviour);
    }

    /// <summary>Recomputes ActiveInHierarchy under <paramref name="obj"/> and sends the callbacks for every change.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        var parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? !obj.IsTemplate;
        Propagate(obj, parentActive && !obj.IsTemplate);
    }

    private void Propagate(SceneObject obj, bool parentActive)
    {
        if (!obj.IsAlive) return;
        var now = parentActive && obj.ActiveSelf && !obj.IsTemplate;
        // Children follow their parent, so an unchanged object has an unchanged subtree.
        if (now == obj.ActiveInHierarchy) return;
        {
            obj.ActiveInHierarchy = now;
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b) b.ObjectActive = now;
            }
            // Callbacks may add components; index into the live list.
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Behaviour b || !b.IsAlive) continue;
                if (now) Activate(b);
                else
                {
                    Disable(b);
                    b.StopAllRoutines();
                }
                if (obj.ActiveInHierarchy != now) return; // a callback switched it back; that call did the rest
            }
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) Propagate(children[i].SceneObject, now);
    }

    public void Reparent(Transform child, Transform? parent)
    {
        var obj = child.SceneObject;
        var oldScene = obj.Scene;
        if (child.Parent is null) oldScene?.RootList.Remove(obj);
        child.LinkParent(parent, -1);
        if (parent is null)
        {
            // Templates stay templates; live objects become roots of the scene they were in.
            if (!obj.IsTemplate)
            {
                var scene = oldScene ?? _engine.Scenes.Active;
                scene.RootList.Add(obj);
                SceneManager.SetSceneRecursive(obj, scene);
            }
        }
        else
        {
            var parentObj = parent.SceneObject;
            SetTemplateRecursive(obj, parentObj.IsTemplate);
            SceneManager.SetSceneRecursive(obj, parentObj.Scene);
        }
        MarkOrderDirty();
        RefreshActivation(obj);
    }

    /// <summary>Puts a freshly copied tree into the scene; Awake and OnEnable run for it now.</summary>
    public void PlaceLiveCopy(SceneObject copy, Transform? parent)
    {
        SetTemplateRecursive(copy, false);
        copy.ActiveInHierarchy = false;
        if (parent is null)
        {
            var scene = _engine.Scenes.Active;
            scene.RootList.Add(copy);
            SceneManager.SetSceneRecursive(copy, scene);
        }
        else
        {
            copy.Transform.LinkParent(parent, -1);
            SetTemplateRecursive(copy, parent.SceneObject.IsTemplate);
            SceneManager.SetSceneRecursive(copy, parent.SceneObject.Scene);
        }
        copy.Transform.NotifyParentChanged();
        MarkOrderDirty();
        RefreshActivation(copy);
    }

    private static void SetTemplateRecursive(SceneObject obj, bool template)
    {
        obj.IsTemplate = template;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) SetTemplateRecursive(children[i].SceneObject, template);
    }

    /// <summary>Runs Start for every behaviour that became active and enabled before this phase began.</summary>
    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Behaviours enabled by a Start call wait for the next frame.
        (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
        for (var i = 0; i < _startBatch.Count; i++)
        {
            var b = _startBatch[i];
            b.PendingStart = false;
            if (!b.IsAlive || b.Started) continue;
            if (!b.IsActiveAndEnabled)
            {
                // Disabled before its first frame: it starts when enabled again.
                continue;
            }
            b.Started = true;
            b.InvokeStart();
        }
        _startBatch.Clear();
    }

    /// <summary>OnDisable/OnDestroy for the tree, then marks everything dead and detaches it.</summary>
    public void DestroyTree(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        if (obj.ActiveInHierarchy)
        {
            obj.ReplaceActiveSelf(false);
            Propagate(obj, false);
        }
        NotifyDestroyed(obj);
        if (obj.Transform.Parent is null) obj.Scene?.RootList.Remove(obj);
        else obj.Transform.UnlinkFromParent();
        MarkOrderDirty();
    }

    private static void NotifyDestroyed(SceneObject obj)
    {
        var children = obj.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--) NotifyDestroyed(children[i].SceneObject);
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++) DestroyComponentState(components[i]);
        obj.MarkDestroyed();
    }

    private static void DestroyComponentState(Component component)
    {
        if (!component.IsAlive) return;
        if (component is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.Awoken) b.InvokeOnDestroy();
        }
        component.MarkDestroyed();
        component.OnRemoved();
    }

    public void DestroyComponent(Component component)
    {
        if (!component.IsAlive) return;
        if (component is Transform) throw new InvalidOperationException("A transform goes with its scene object; destroy the object instead.");
        if (component is Behaviour b) Disable(b);
        DestroyComponentState(component);
        component.SceneObject.RemoveComponent(component);
        MarkOrderDirty();
    }
}
