using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the host's pointer feed into UI events, in the frame's input phase. Hit testing goes in reverse
/// drawing order (the highest canvas, then the last drawn graphic, wins), skipping inactive objects, graphics
/// that are no raycast target, subtrees of groups that do not block raycasts, points clipped by a mask and
/// points a raycast filter rejects. By default the mouse acts as one finger: the pointer enters on press and
/// exits on release, after the drag receiver is cleared.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly PointerEventData _pointer;
    private readonly List<Canvas> _canvases = new();
    private bool _hasLastPosition;
    private Vector2 _lastPosition;
    private GameObject? _lastPressed;

    public EventSystem() => _pointer = new PointerEventData(this);

    public FramePhase Phase => FramePhase.Input;

    /// <summary>True: enter on press and exit on release, as a touch screen does. False: the mouse hovers.</summary>
    public bool PointerIsFinger { get; set; } = true;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The pointer as the last frame left it.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The event system of the active scene, if a canvas has put one there.</summary>
    public static EventSystem? Current => Scene.Active?.GetSystem<EventSystem>();

    public static EventSystem EnsureIn(Scene scene)
    {
        var existing = scene.GetSystem<EventSystem>();
        if (existing != null)
            return existing;
        var created = new EventSystem();
        scene.AddSystem(created);
        return created;
    }

    public bool IsPointerOverGameObject() => RaycastTop(new Vector2(Input.mousePosition.X, Input.mousePosition.Y), Scene.Active) != null;

    public void Step(Scene scene)
    {
        Canvas.EnabledIn(scene, _canvases);
        foreach (var c in _canvases)
            c.UpdateLayout(Screen.width, Screen.height);

        // Typing goes to the field focused before this frame's press, as it was typed before it.
        var typed = TextInput.Take();
        if (typed.Length > 0 && CurrentSelectedGameObject?.GetComponent<InputField>() is { } field && field.IsActiveAndEnabled)
            field.ProcessTyped(typed);

        PruneDead(_pointer);
        // Each press and release where it happened, in order, so a click between two frames is still one
        // click; then the pointer where it is now.
        foreach (var e in Input.ButtonEvents)
        {
            if (e.Button == 0)
                Process(scene, e.Position, e.Pressed, !e.Pressed, e.Pressed, Vector2.Zero);
        }
        Process(scene, new Vector2(Input.mousePosition.X, Input.mousePosition.Y), false, false, Input.GetMouseButton(0),
            new Vector2(0, Input.ScrollDelta));
    }

    private void Process(Scene scene, Vector2 position, bool down, bool up, bool held, Vector2 scroll)
    {
        var data = _pointer;
        data.delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        data.position = position;
        data.scrollDelta = scroll;
        _lastPosition = position;
        _hasLastPosition = true;

        // A finger that does not touch the screen is over nothing: no hit test (the last one stays in the
        // pointer's data), which spares a walk of every canvas each idle frame.
        if (PointerIsFinger && !down && !up && !held && data.scrollDelta == Vector2.Zero)
            return;

        var hit = RaycastTop(position, scene);
        data.pointerCurrentRaycast = hit ?? default;
        var over = hit?.GameObject;

        if (down)
        {
            HandleExitAndEnter(data, over);
            Press(data, over, hit);
        }
        else if (held)
        {
            if (!PointerIsFinger || data.IsPointerMoving())
                HandleExitAndEnter(data, over);
        }
        else if (!PointerIsFinger && !up)
        {
            HandleExitAndEnter(data, over);
        }

        if (held)
            Drag(data);

        if (up)
        {
            Release(data, over);
            if (PointerIsFinger)
                HandleExitAndEnter(data, null);
            else
                HandleExitAndEnter(data, over);
        }

        // The pointer's field, not the local: a captured local would cost a closure on every call, idle
        // frames included.
        if (data.scrollDelta != Vector2.Zero && over != null)
            ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(_pointer));
    }

    private void Press(PointerEventData data, GameObject? over, RaycastResult? hit)
    {
        data.Reset();
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = hit ?? default;

        SetSelectedGameObject(GetEventHandler<ISelectHandler>(over));

        var pressed = ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data)) ?? GetEventHandler<IPointerClickHandler>(over);
        var now = Time.unscaledTime;
        data.clickCount = pressed != null && pressed == _lastPressed && now - data.clickTime < 0.3f ? data.clickCount + 1 : 1;
        data.clickTime = now;
        _lastPressed = pressed;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = GetEventHandler<IDragHandler>(over);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag == null)
            return;
        if (!data.dragging && (data.position - data.pressPosition).Length() >= DragThreshold)
        {
            Execute<IBeginDragHandler>(data.pointerDrag, h => h.OnBeginDrag(data));
            data.dragging = true;
            // A drag taken by another object (a scroll view around a button) ends the press: no click.
            if (data.pointerPress != data.pointerDrag && data.pointerPress != null)
            {
                Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.IsPointerMoving() && data.pointerDrag != null)
            Execute<IDragHandler>(data.pointerDrag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        if (data.pointerPress != null)
            Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
        var clickHandler = GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            Execute<IPointerClickHandler>(data.pointerPress, h => h.OnPointerClick(data));
        if (data.pointerDrag != null && data.dragging)
            Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void HandleExitAndEnter(PointerEventData data, GameObject? target)
    {
        if (target == null || data.pointerEnter == null)
        {
            foreach (var h in data.hovered.ToArray())
                Execute<IPointerExitHandler>(h, x => x.OnPointerExit(data));
            data.hovered.Clear();
            data.pointerEnter = null;
            if (target == null)
                return;
        }
        if (data.pointerEnter == target)
            return;

        var common = CommonRoot(data.pointerEnter, target);
        for (var t = data.pointerEnter?.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            Execute<IPointerExitHandler>(t.GameObject, x => x.OnPointerExit(data));
            data.hovered.Remove(t.GameObject);
        }
        data.pointerEnter = target;
        for (var t = target.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.GameObject, x => x.OnPointerEnter(data));
            if (!data.hovered.Contains(t.GameObject))
                data.hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null)
            return null;
        for (var t = b.Transform; t != null; t = t.Parent)
        {
            if (a.Transform.IsChildOf(t))
                return t.GameObject;
        }
        return null;
    }

    private void PruneDead(PointerEventData data)
    {
        data.hovered.RemoveAll(g => g.IsDestroyed);
        if (data.pointerEnter is { IsDestroyed: true })
            data.pointerEnter = null;
        if (data.pointerPress is { IsDestroyed: true })
            data.pointerPress = null;
        if (data.pointerDrag is { IsDestroyed: true })
        {
            data.pointerDrag = null;
            data.dragging = false;
        }
        if (CurrentSelectedGameObject is { IsDestroyed: true })
            CurrentSelectedGameObject = null;
    }

    public void SetSelectedGameObject(GameObject? selected)
    {
        if (selected == CurrentSelectedGameObject)
            return;
        var previous = CurrentSelectedGameObject;
        var data = new BaseEventData(this);
        CurrentSelectedGameObject = selected;
        if (previous != null)
            Execute<IDeselectHandler>(previous, h => h.OnDeselect(data));
        if (selected != null)
            Execute<ISelectHandler>(selected, h => h.OnSelect(data));
    }

    /// <summary>Every hittable graphic under a screen point (pixels, y up), topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint, Scene? scene)
    {
        var hits = new List<RaycastResult>();
        var depth = 0;
        foreach (var canvas in Canvas.EnabledIn(scene))
        {
            CanvasTraversal.Walk(canvas.GameObject, (graphic, state) =>
            {
                depth++;
                if (!graphic.RaycastTarget || !state.BlocksRaycasts)
                    return;
                if (state.Clip is { } clip && !clip.Contains(screenPoint))
                    return;
                if (!graphic.ContainsScreenPoint(screenPoint) || !PassesFilters(graphic, screenPoint))
                    return;
                hits.Add(new RaycastResult(graphic.GameObject, graphic, canvas, depth, screenPoint));
            }, clip: canvas.Frame);
        }
        hits.Reverse();
        return hits;
    }

    public static RaycastResult? RaycastTop(Vector2 screenPoint, Scene? scene)
    {
        var hits = RaycastAll(screenPoint, scene);
        return hits.Count > 0 ? hits[0] : null;
    }

    private static bool PassesFilters(Graphic graphic, Vector2 screenPoint)
    {
        // Filters see the camera the canvas is drawn through, as their rectangle tests need it.
        var camera = Canvas.RootOf(graphic.Transform)?.WorldCamera;
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is ICanvasRaycastFilter filter && c is not Behaviour { Enabled: false } && !filter.IsRaycastLocationValid(screenPoint, camera))
                    return false;
            }
        }
        return true;
    }

    /// <summary>Calls the handlers of one object; a handler that throws is logged and the others still run.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed)
            return false;
        var handled = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !IsLive(c))
                continue;
            handled = true;
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
        return handled;
    }

    /// <summary>Calls the first object up the parent chain that handles the event; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler != null)
            Execute(handler, call);
        return handler;
    }

    /// <summary>The first object up the parent chain (itself included) with a live handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is T && IsLive(c))
                    return t.GameObject;
            }
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
