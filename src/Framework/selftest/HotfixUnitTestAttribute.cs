namespace Framework.SelfTest;

/// <summary>A self-test run by the hot-fix runner only.</summary>
public class HotfixUnitTestAttribute : UnitTestBaseAttribute
{
    public HotfixUnitTestAttribute(int order, string des)
    {
        Order = order;
        Des = des;
    }
}
