using Engine;

namespace Framework;

/// <summary>Proxy of the module's "ColliderTool_Tesmur"; the one proxy that forwards the 2D trigger.</summary>
public class HXL_ColliderTool_Tesmur : HXLMonoProxy<HXL_ColliderTool_Tesmur>
{
    public const string m_TypeName = "ColliderTool_Tesmur";

    public Data_HXL_ColliderTool_Tesmur m_Data = new();

    public const bool bIsDataEmpty = false;

    protected override string HostedTypeName => m_TypeName;

    public static void GetMothodOnInstantiate() => ResolveEventMethods(HoxlHelper.appdomain, m_TypeName);

    protected override void OnTriggerEnter2D(Collider2D other) => ForwardTriggerEnter2D(other);
}
