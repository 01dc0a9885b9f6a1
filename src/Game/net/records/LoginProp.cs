namespace Game.Net;

/// <summary>An item of a login gift.</summary>
public class LoginProp
{
    public int PropID;
    public int PropNum;
}
