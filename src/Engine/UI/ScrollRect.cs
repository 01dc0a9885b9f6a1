/*
 * Moves a content rectangle behind a viewport by drag, wheel or code. Bounds measures both
 * rectangles in the viewport's local space, Clamp works out the correction there, and Move turns
 * it into a change of the content's AnchoredPosition. A drag runs from OnBeginDrag, which records
 * the start, through OnDrag to OnEndDrag, and SetLayout does not clamp while _dragging is set.
 * Changes that need a new clamp call LayoutChanges.Mark, so that the canvas runs its layout again.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging moves the content inside the viewport (put a <see cref="RectMask2D"/> on the
/// viewport to clip it). Clamped movement keeps the content covering the viewport; content shorter than
/// the viewport stays at the top (left).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    /// <summary>
    /// The pointer in the viewport's local space and the content's AnchoredPosition, both taken
    /// when the drag began. They mean something only while _dragging is true.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private bool _dragging;
    private ScrollMovementType _movementType = ScrollMovementType.Clamped;
    private RectTransform? _viewport;
    private RectTransform? _content;
    private UIEvent<Vector2> _onValueChanged = new();

    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            LayoutChanges.Mark();
        }
    }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            LayoutChanges.Mark();
        }
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType
    {
        get => _movementType;
        set
        {
            _movementType = value;
            LayoutChanges.Mark();
        }
    }

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> onValueChanged => _onValueChanged;

    private RectTransform? ViewRect => Viewport ?? GameObject.RectTransform;

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (content, view) = Bounds();
            var range = content.height - view.height;
            // With a content of 300 and a view of 100 the range is 200; a content bottom 200 below
            // the view's bottom gives 1, the top. Content that fits has no range, so the result is
            // 1 when it reaches the view's top edge and 0 otherwise.
            return range <= 0 ? (content.yMax >= view.yMax ? 1f : 0f) : MathUtil.Clamp01((view.yMin - content.yMin) / range);
        }
        set
        {
            var (content, view) = Bounds();
            var range = content.height - view.height;
            // Content that fits cannot be scrolled, so the value is ignored.
            if (range <= 0 || Content == null)
                return;
            // The reverse of the getter: 0.5 with a range of 200 puts the content's bottom 100
            // below the view's. The move raises no onValueChanged; only drags and the wheel do.
            var target = view.yMin - MathUtil.Clamp01(value) * range;
            Move(new Vector2(0, target - content.yMin));
        }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var (content, view) = Bounds();
            var range = content.width - view.width;
            // The content's left edge on the view's left edge gives 0; content that fits gives 0
            // as well.
            return range <= 0 ? 0f : MathUtil.Clamp01((view.xMin - content.xMin) / range);
        }
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void OnBeginDrag(PointerEventData eventData)
    {
        // When one of these checks or the conversion below fails, _dragging is not set by this
        // call.
        if (eventData.button != PointerButton.Left || Content == null || ViewRect is not { } view)
            return;
        // From the press point, so the content stays under the finger across the drag threshold.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.pressPosition, null, out _pointerStart))
            return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null || ViewRect is not { } view)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, null, out var local))
            return;
        // The target is the start plus the whole pointer movement, not a sum of small steps. After
        // a pull beyond the limit, the content therefore moves again only when the pointer has
        // come back the same way.
        var d = local - _pointerStart;
        var target = _contentStart + new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = target;
        Clamp();
        // Compared after clamping, so pulling against the edge raises no event.
        if (Content.AnchoredPosition != before)
            _onValueChanged.Invoke(NormalizedPosition);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // SetLayout skipped its clamp during the drag; the mark makes the canvas run it again now.
        _dragging = false;
        LayoutChanges.Mark();
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null)
            return;
        var before = Content.AnchoredPosition;
        // Wheel up shows what is above: the content moves down.
        var step = eventData.scrollDelta * ScrollSensitivity;
        // The wheel's Y drives the vertical axis when it is enabled, and the horizontal one only
        // when vertical scrolling is off. One step at a sensitivity of 20 moves the content 20
        // units down.
        Content.AnchoredPosition += new Vector2(Horizontal && !Vertical ? step.Y : 0, Vertical ? -step.Y : 0);
        Clamp();
        if (Content.AnchoredPosition != before)
            _onValueChanged.Invoke(NormalizedPosition);
    }

    public void SetLayout()
    {
        if (!_dragging)
            Clamp();
    }

    public void StopMovement()
    {
        _dragging = false;
        LayoutChanges.Mark();
    }

    protected override void OnEnable() => LayoutChanges.Mark();

    protected override void OnDisable() => LayoutChanges.Mark();

    /// <summary>
    /// Finds the shift that closes a gap between content and viewport, and moves only when there is
    /// one. Unrestricted movement leaves the content where it is.
    /// </summary>
    private void Clamp()
    {
        if (MovementType != ScrollMovementType.Clamped || Content == null)
            return;
        var (content, view) = Bounds();
        var d = Vector2.Zero;
        // Content that fits is held at the top even when vertical scrolling is off.
        if (Vertical || content.height <= view.height)
        {
            if (content.height <= view.height)
                d.Y = view.yMax - content.yMax;
            else if (content.yMax < view.yMax)
                d.Y = view.yMax - content.yMax;
            else if (content.yMin > view.yMin)
                d.Y = view.yMin - content.yMin;
        }
        if (Horizontal)
        {
            // Narrow content goes to the left edge, but unlike the vertical case only when this
            // axis is enabled.
            if (content.width <= view.width)
                d.X = view.xMin - content.xMin;
            else if (content.xMin > view.xMin)
                d.X = view.xMin - content.xMin;
            else if (content.xMax < view.xMax)
                d.X = view.xMax - content.xMax;
        }
        if (d != Vector2.Zero)
            Move(d);
    }

    // Moves the content by a distance measured in the viewport's space.
    private void Move(Vector2 viewDelta)
    {
        if (Content == null || ViewRect is not { } view)
            return;
        // The view's scale is multiplied in and the parent's divided out, because AnchoredPosition
        // is in the parent's units. A shift of 10 under a view scale of 2 and a parent scale of 1
        // becomes 20. Without a parent the world distance is used as it is.
        var world = view.TransformDirection(new Vector3(viewDelta, 0)) * view.LossyScale;
        var local = Content.Parent?.InverseTransformDirection(world) / (Content.Parent?.LossyScale ?? Vector3.One) ?? world;
        Content.AnchoredPosition += new Vector2(local.X, local.Y);
    }

    /// <summary>The content's and the viewport's rectangles, both in the viewport's local space.</summary>
    private (Rect Content, Rect View) Bounds()
    {
        var view = ViewRect;
        // Two empty rectangles make the range zero, so callers get fixed end positions instead of
        // an exception.
        if (Content == null || view == null)
            return (default, default);
        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        // Starts inverted so that the first corner sets all four limits. Taking the extremes of
        // the corners gives an upright box even when the content is rotated or scaled against the
        // viewport.
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            xMin = Math.Min(xMin, p.X);
            yMin = Math.Min(yMin, p.Y);
            xMax = Math.Max(xMax, p.X);
            yMax = Math.Max(yMax, p.Y);
        }
        return (Rect.MinMax(xMin, yMin, xMax, yMax), view.Rect);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // The copy gets its own event and does not inherit a drag in progress.
        _onValueChanged = new UIEvent<Vector2>();
        _dragging = false;
    }
}
