/*
 * Writes the preferred width, height or both into its own rectangle when SetLayout runs, while fit
 * changes and enabling or disabling only mark the layout as changed.
 */
namespace Engine.UI;

/// <summary>Sizes its rectangle to the preferred size of a layout element on the same object (a grid, a text).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            LayoutChanges.Mark();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            LayoutChanges.Mark();
        }
    }

    protected override void OnEnable() => LayoutChanges.Mark();

    protected override void OnDisable() => LayoutChanges.Mark();

    public void SetLayout()
    {
        if (GameObject.RectTransform is not { } rt || FindElement() is not { } element)
            return;
        if (HorizontalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(0, element.PreferredWidth);
        // Width goes first because the preferred height can depend on it: a flexible grid that
        // fills rows derives its row count from the current width.
        if (VerticalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(1, element.PreferredHeight);
    }

    /// <summary>
    /// The first match in component order wins; disabled behaviours are passed over, and with no
    /// match SetLayout changes nothing.
    /// </summary>
    private ILayoutElement? FindElement()
    {
        foreach (var c in GameObject.Components)
        {
            if (c is ILayoutElement e && c is not Behaviour { Enabled: false })
                return e;
        }
        return null;
    }
}
