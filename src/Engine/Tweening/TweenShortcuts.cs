/*
 * Wraps single properties in a getter and a setter for Tweens.To, then makes the changed object
 * the target so that DOKill and DOComplete can find the tween. The tween is already registered
 * when a call returns, so creating one needs an active scene and throws without it. The start
 * value is read at start-up, not here, which leaves time to chain settings such as SetRelative.
 * Rotations build a RotationTweener and register it through Tweens.Play instead.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of common properties; each tween's target is the object it changes.</summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The setter rereads the position on each write and replaces X alone, so a DOMoveY running at
    /// the same time keeps its Y. A DOMove alongside writes all three axes, and whichever tween
    /// steps later in the frame decides X.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The number goes to all three axes: 2 ends at (2, 2, 2), whatever the proportions were
    /// before. The Vector3 overload registers the tween and sets its target.
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    /// <summary>Turns the world rotation; see <see cref="RotateMode"/> for the ways to get there.</summary>
    public static RotationTweener DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Play(new RotationTweener(t, endEuler, duration, mode, local: false));

    public static RotationTweener DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Play(new RotationTweener(t, endEuler, duration, mode, local: true));

    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<float> DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        Tweens.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        Tweens.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, endValue, duration).SetTarget(t);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// At an eased progress of 0.25, a fade from 1 to 0 writes 1 + (0 - 1) * 0.25 = 0.75.
    /// </summary>
    public static Tweener<float> DOFade(this CanvasGroup g, float endValue, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, endValue, duration).SetTarget(g);

    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, endValue, duration).SetTarget(g);

    /// <summary>
    /// Red, green and blue are reread on each write and kept. A DOColor on the same graphic writes
    /// alpha as well, so the two compete for it.
    /// </summary>
    public static Tweener<float> DOFade(this Graphic g, float endValue, float duration) =>
        Tweens.To(() => g.Color.a, v => g.Color = g.Color with { a = v }, endValue, duration).SetTarget(g);

    /// <summary>
    /// The end value is not clamped here, and an overshooting ease hands the setter values past it.
    /// </summary>
    public static Tweener<float> DOFillAmount(this Image image, float endValue, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, endValue, duration).SetTarget(image);

    /// <summary>
    /// The target is the material, so DOKill on a graphic drawn with it does not find this tween;
    /// the Material overload does.
    /// </summary>
    public static Tweener<Color> DOColor(this Material m, Color endValue, float duration) =>
        Tweens.To(() => m.Color, v => m.Color = v, endValue, duration).SetTarget(m);

    /// <summary>Kills the tweens whose target is this component; with complete, they jump to their end first.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);

    public static int DOKill(this Material m, bool complete = false) => Tweens.Kill(m, complete);

    /// <summary>
    /// Returns how many tweens were completed, zero when none has this target.
    /// </summary>
    public static int DOComplete(this Component c) => Tweens.Kill(c, complete: true);
}
