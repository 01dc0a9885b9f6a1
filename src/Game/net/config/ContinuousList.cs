/*
 * Tests whether a number lies in a half-open interval whose ends are fixed by the constructor.
 */
namespace Game.Data;

/// <summary>An interval (minElement, maxElement]: open below, closed above.</summary>
public class ContinuousList
{
    public readonly double minElement;
    public readonly double maxElement;

    public ContinuousList(double minElement, double maxElement)
    {
        // Equal ends pass this check and give an interval that contains nothing.
        if (maxElement < minElement)
            throw new ArgumentException("区间不合理，minElement不能大于maxElement！");
        this.minElement = minElement;
        this.maxElement = maxElement;
    }

    public bool isContainKey(double element) => minElement < element && element <= maxElement;
}
