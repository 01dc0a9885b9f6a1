namespace Tests;

/// <summary>A value of a custom type for the event-bus tests.</summary>
public class Msg_ParamTest
{
    public int test1 = 1;
    public int test2 = 2;
}
