using System.Reflection;

namespace Framework;

/// <summary>Proxy of the module's "SawTool".</summary>
public class HXL_SawTool : HXLMonoProxy<HXL_SawTool>
{
    public const string m_TypeName = "SawTool";

    private static MethodInfo? s_ShowLight;

    public Data_HXL_SawTool m_Data = new();

    public const bool bIsDataEmpty = true;

    protected override string HostedTypeName => m_TypeName;

    public static void GetMothodOnInstantiate() => ResolveEventMethods(HoxlHelper.appdomain, m_TypeName);

    public void ShowLight(bool show) => CallExtra(ref s_ShowLight, nameof(ShowLight), true, show);
}
