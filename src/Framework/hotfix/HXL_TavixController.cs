using System.Reflection;

namespace Framework;

/// <summary>Proxy of the module's "TavixController"; the host's messages arrive at OnAndroidMessage by name.</summary>
public class HXL_TavixController : HXLMonoProxy<HXL_TavixController>
{
    public const string m_TypeName = "TavixController";

    private static MethodInfo? s_OnAndroidMessage;

    public const bool bIsDataEmpty = true;

    protected override string HostedTypeName => m_TypeName;

    public static void GetMothodOnInstantiate() => ResolveEventMethods(HoxlHelper.appdomain, m_TypeName);

    public void OnAndroidMessage(string message) => CallExtra(ref s_OnAndroidMessage, nameof(OnAndroidMessage), true, message);
}
