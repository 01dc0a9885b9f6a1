using System.Reflection;
using Engine;

namespace Framework;

/// <summary>Proxy of the module's "ColliderTool".</summary>
public class HXL_ColliderTool : HXLMonoProxy<HXL_ColliderTool>
{
    public const string m_TypeName = "ColliderTool";

    private static MethodInfo? s_SetInStone;
    private static MethodInfo? s_setOutlineColor;

    public Data_HXL_ColliderTool m_Data = new();

    public const bool bIsDataEmpty = true;

    protected override string HostedTypeName => m_TypeName;

    public static void GetMothodOnInstantiate() => ResolveEventMethods(HoxlHelper.appdomain, m_TypeName);

    public void SetInStone() => CallExtra(ref s_SetInStone, nameof(SetInStone), false, null);

    public void setOutlineColor(Color color) => CallExtra(ref s_setOutlineColor, nameof(setOutlineColor), true, color);
}
