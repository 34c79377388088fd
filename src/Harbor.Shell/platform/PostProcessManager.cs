using Basics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Managers;

/// <summary>
/// Switches post-processing layers on cameras. Showing a set of cameras first switches off every layer under
/// the UI root, so of the cameras there only those of the latest call keep theirs on. A camera's layer is
/// made on first need: triggered by the camera's own transform, taking only the volumes on layer 18, drawn
/// with the post-processing resources of the launch UI bundle; the camera's object moves to layer 18.
/// </summary>
public class PostProcessManager : SingletonOjbect
{
    public const int PostLayer = 18;
    public const int VolumeLayerMask = 1 << PostLayer;
    public const string ResourcesBundle = "zlaunchui";
    public const string ResourcesAsset = "postprocessresources";

    public void ShowComponent(IEnumerable<SceneObject> objects)
    {
        HideAllComponent();
        foreach (var obj in objects)
        {
            if (obj is not { IsAlive: true } || obj.GetComponent<Camera>() is null) continue;
            var layer = obj.GetComponent<PostProcessLayer>();
            if (layer is null)
            {
                layer = obj.AddComponent<PostProcessLayer>();
                layer.VolumeTrigger = obj.Transform;
                layer.VolumeLayer = VolumeLayerMask;
                layer.Resources = zxload.addsync(ResourcesBundle, ResourcesAsset) as PostProcessResources;
                obj.Layer = PostLayer;
            }
            layer.Enabled = true;
        }
    }

    /// <summary>Every layer on the UI root and below it, inactive objects included, is switched off.</summary>
    public void HideAllComponent()
    {
        if (GameCenter.mIns.m_RootUI is not { IsAlive: true } root) return;
        foreach (var layer in root.GetComponentsInChildren<PostProcessLayer>(includeInactive: true)) layer.Enabled = false;
    }

    public void HideOneComponent(SceneObject obj, bool isshow)
    {
        var layer = obj.GetComponent<PostProcessLayer>();
        if (layer is not null) layer.Enabled = isshow;
    }

    public void UnLoadComponent(SceneObject obj)
    {
        var layer = obj.GetComponent<PostProcessLayer>();
        if (layer is not null) Engine.Destroy(layer);
    }
}
