/*
 * Writes each press, release and click as "name:Event" into Journal, a replaceable list, so that
 * several recorders can share one and show their relative order.
 */
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

/// <summary>Takes clicks only (like a button).</summary>
internal class ClickRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Journal = new();

    private void Note(string what) => Journal.Add($"{SceneObject.Name}:{what}");

    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
}
