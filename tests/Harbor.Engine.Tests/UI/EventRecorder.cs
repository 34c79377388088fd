/*
 * Turns the pointer, drag, drop and scroll callbacks into "name:Event" entries in Journal.
 * Recorders given the same list interleave their entries in call order, which lets a test compare
 * a whole event sequence at once.
 */
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

/// <summary>Logs every pointer event it receives as "object:Event" into a shared journal.</summary>
internal class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Journal = new();

    private void Note(string what) => Journal.Add($"{SceneObject.Name}:{what}");

    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    /// <summary>
    /// The count is added from the second click on: "Click", then "Click2".
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Note($"Click{(e.ClickCount > 1 ? e.ClickCount.ToString() : "")}");
    public void OnInitializePotentialDrag(PointerEventData e) => Note("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) => Note("Drag");
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
    public void OnDrop(PointerEventData e) => Note("Drop");
    /// <summary>
    /// Records the vertical amount only, so a wheel turn of 2 reads "Scroll2".
    /// </summary>
    public void OnScroll(PointerEventData e) => Note($"Scroll{e.ScrollDelta.Y}");
}
