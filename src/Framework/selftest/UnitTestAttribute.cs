namespace Framework.SelfTest;

/// <summary>A self-test run by both runners.</summary>
public class UnitTestAttribute : UnitTestBaseAttribute
{
    public UnitTestAttribute(int order, string des)
    {
        Order = order;
        Des = des;
    }
}
