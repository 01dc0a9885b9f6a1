using Framework;

namespace com.msa;

/// <summary>The advertising-id service of the phone's host, answered by the desktop stand-in.</summary>
public static class MsaManip
{
    public static bool isSupported()
    {
        PhoneHost.Record("com.msa.MsaManip", "isSupported");
        return PhoneHost.State.OAID.Length > 0;
    }

    public static string getOAID()
    {
        PhoneHost.Record("com.msa.MsaManip", "getOAID");
        return PhoneHost.State.OAID;
    }
}
