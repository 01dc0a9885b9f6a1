using Framework;

namespace com.manager;

/// <summary>The device services of the phone's host, answered by the desktop stand-in.</summary>
public static class SDKManager
{
    public static string getVersionName()
    {
        PhoneHost.Record("com.manager.SDKManager", "getVersionName");
        return Engine.Application.Version;
    }

    public static string getIMEI(int slot)
    {
        PhoneHost.Record("com.manager.SDKManager", "getIMEI", slot);
        return PhoneHost.State.IMEI;
    }

    public static string getAndroidID()
    {
        PhoneHost.Record("com.manager.SDKManager", "getAndroidID");
        return PhoneHost.State.AndroidID;
    }

    public static string getPackgeName()
    {
        PhoneHost.Record("com.manager.SDKManager", "getPackgeName");
        return "com.pelvar.tavix";
    }

    public static int getStatusBarHeight()
    {
        PhoneHost.Record("com.manager.SDKManager", "getStatusBarHeight");
        return PhoneHost.StatusBarHeight;
    }
}
