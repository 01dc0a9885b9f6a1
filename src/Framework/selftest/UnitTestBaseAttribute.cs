namespace Framework.SelfTest;

/// <summary>Marks a self-test class, and on its class-wide operations the tests with their run order.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = true)]
public class UnitTestBaseAttribute : Attribute
{
    public int Order { get; set; }

    public string Des { get; set; } = "";
}
