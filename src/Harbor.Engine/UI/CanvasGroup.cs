using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies into everything drawn below it, and it can make
/// the selectables below non-interactable or let pointers pass through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var clamped = float.IsNaN(value) ? _alpha : Math.Clamp(value, 0f, 1f);
            if (_alpha == clamped) return;
            _alpha = clamped;
            Changed();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Changed();
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            Changed();
        }
    }

    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            Changed();
        }
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private void Changed()
    {
        if (!IsAlive || !IsAttached) return;
        UISystem.For(Engine).MarkDirty();
        Notify(Transform);
    }

    // Selectables below show their state again when interactability may have changed.
    private static void Notify(Transform transform)
    {
        var components = transform.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && behaviour.IsActiveAndEnabled) behaviour.OnCanvasGroupChanged();
        }
        for (var i = 0; i < transform.ChildCount; i++) Notify(transform.GetChild(i));
    }

    /// <summary>Whether the groups at and above <paramref name="transform"/> let selectables there be used.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup group || !group.IsActiveAndEnabled) continue;
                if (!group._interactable) return false;
                if (group._ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}
