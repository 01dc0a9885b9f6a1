/*
 * Funnels the pointer and drag callbacks into Run, which invokes the entries whose EventID matches
 * the kind, in list order. Since the component implements these handler interfaces, the event
 * system's search up the parents stops at its object for presses, clicks and drags even when no
 * entry listens for them.
 */
namespace Engine.UI;

/// <summary>Runs listeners per pointer event kind, for elements wired from layouts or by code.</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventID { get; set; }

        public UIEvent<BaseEventData> Callback { get; set; } = new();
    }

    public List<Entry> Triggers { get; private set; } = new();

    private void Run(EventTriggerType kind, BaseEventData data)
    {
        // The snapshot lets a callback add or remove entries without breaking the loop; one
        // removed midway still takes part in this pass, and one added waits for the next event.
        foreach (var e in Triggers.ToArray())
        {
            if (e.EventID == kind)
                e.Callback.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    /// <summary>
    /// Building new Entry objects keeps a later kind change on the clone from reaching the source.
    /// </summary>
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Copy the entries with their kinds; listeners are code and are not cloned.
        Triggers = ((EventTrigger)source).Triggers.Select(e => new Entry { EventID = e.EventID }).ToList();
    }
}
