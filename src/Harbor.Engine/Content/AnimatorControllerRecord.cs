namespace Harbor.Engine.Content;

/// <summary>
/// Stored encoding of an animator controller (<see cref="AssetType.AnimatorController"/>), UTF-8 JSON:
/// <code>{"layers": [{"name": "Base", "defaultState": "idle",
///   "states": [{"name": "idle", "clip": {"asset": "Assets/anim/idle.anim"}}, {"name": "wave", "clip": {"asset": "Assets/anim/wave.anim"}, "speed": 1.5}],
///   "transitions": [{"from": "idle", "to": "wave", "trigger": "wave"}, {"from": "wave", "to": "idle", "onEnd": true}]}]}</code>
/// A transition leaves its "from" state ("*": any state) when its trigger is set, or, with "onEnd", when
/// the state's clip has played once through. The first state is the default unless "defaultState" names one.
/// In the content source a clip is the asset's path as a string; the content builder stores the reference.
/// </summary>
public sealed record AnimatorControllerRecord(IReadOnlyList<AnimatorLayerRecord> Layers)
{
    /// <summary>"from" of a transition that leaves any state.</summary>
    public const string AnyState = "*";

    public byte[] Encode() => ContentJson.Encode(this);

    /// <summary>The record when the JSON is a consistent controller; null with the problem otherwise.</summary>
    public static AnimatorControllerRecord? Decode(ReadOnlySpan<byte> utf8, out string? problem)
    {
        var record = ContentJson.Decode<AnimatorControllerRecord>(utf8, out problem);
        if (record is null) return null;
        problem = record.Check();
        return problem is null ? record : null;
    }

    /// <summary>What makes the record unusable, or null.</summary>
    public string? Check()
    {
        if (Layers.Count == 0) return "a controller needs at least one layer";
        for (var l = 0; l < Layers.Count; l++)
        {
            var layer = Layers[l];
            if (layer is null) return $"layer {l + 1} is null";
            var where = $"layer \"{layer.Name}\"";
            if (layer.States is null || layer.States.Count == 0) return $"{where} has no states";
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var state in layer.States)
            {
                if (state is null || string.IsNullOrEmpty(state.Name)) return $"{where}: every state needs a name";
                if (!names.Add(state.Name)) return $"{where}: two states are named \"{state.Name}\"";
                if (!float.IsFinite(state.Speed)) return $"{where}: state \"{state.Name}\" has a speed that is not finite";
            }
            if (layer.DefaultState is { } first && !names.Contains(first)) return $"{where}: the default state \"{first}\" is not one of its states";
            foreach (var transition in layer.Transitions ?? [])
            {
                if (transition is null) return $"{where}: a transition is null";
                if (transition.From != AnyState && !names.Contains(transition.From)) return $"{where}: a transition leaves \"{transition.From}\", which is not one of its states";
                if (!names.Contains(transition.To)) return $"{where}: a transition goes to \"{transition.To}\", which is not one of its states";
                if (string.IsNullOrEmpty(transition.Trigger) == !transition.OnEnd)
                    return $"{where}: the transition from \"{transition.From}\" to \"{transition.To}\" needs either a \"trigger\" or \"onEnd\": true";
            }
        }
        var layerNames = Layers.GroupBy(l => l.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        return layerNames is null ? null : $"two layers are named \"{layerNames.Key}\"";
    }
}
