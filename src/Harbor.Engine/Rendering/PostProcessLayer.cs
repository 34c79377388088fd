using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Post-processing of the camera on the same object: the renderer draws the camera's picture through the
/// effects that the volumes on the layers of <see cref="VolumeLayer"/> give at <see cref="VolumeTrigger"/>.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
    [NotCopied] private readonly List<PostProcessVolume> _applying = new();

    /// <summary>Where local volumes are measured from; without one only global volumes apply.</summary>
    public Transform? VolumeTrigger { get; set; }

    /// <summary>Bit mask of the layers whose volumes apply.</summary>
    public int VolumeLayer { get; set; }

    /// <summary>The shader of the effects; null draws with the built-in one.</summary>
    public PostProcessResources? Resources { get; set; }

    /// <summary>The settings of the volumes that apply now, blended by priority and weight.</summary>
    public PostProcessSettings Blend()
    {
        var trigger = VolumeTrigger is { IsAlive: true } t ? t.Position : (Vector3?)null;
        var volumes = PostProcessVolume.GetAll(Engine);
        _applying.Clear();
        for (var i = 0; i < volumes.Count; i++)
        {
            var volume = volumes[i];
            var layer = volume.SceneObject.Layer;
            if (volume.IsActiveAndEnabled && (uint)layer < 32 && (VolumeLayer & (1 << layer)) != 0 && volume.Reaches(trigger))
                _applying.Add(volume);
        }
        // Stable, so equal priorities keep the order the volumes were enabled in.
        for (var i = 1; i < _applying.Count; i++)
        {
            var item = _applying[i];
            var j = i - 1;
            for (; j >= 0 && _applying[j].Priority > item.Priority; j--) _applying[j + 1] = _applying[j];
            _applying[j + 1] = item;
        }
        var settings = new PostProcessSettings();
        for (var i = 0; i < _applying.Count; i++) settings = PostProcessSettings.Lerp(settings, _applying[i].Settings, _applying[i].Weight);
        _applying.Clear();
        return settings;
    }
}
