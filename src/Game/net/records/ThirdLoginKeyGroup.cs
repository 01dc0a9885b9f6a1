namespace Game.Net;

/// <summary>Platform login methods.</summary>
public class ThirdLoginKeyGroup
{
    public ThirdLoginKeyDef[]? ThirdLoginInfo;
}
