namespace Engine.UI;

/// <summary>A component that places or sizes rectangles; the canvas runs these, parents first, before drawing and hit testing.</summary>
public interface ILayoutController
{
    void SetLayout();
}
