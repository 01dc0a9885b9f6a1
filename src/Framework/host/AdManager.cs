using Framework;

namespace com.ad;

/// <summary>The advert service of the phone's host, answered by the desktop stand-in's advert screen.</summary>
public static class AdManager
{
    public static int showAD(string action, string callbackName) => PhoneHost.ShowAd(action, callbackName);

    public static int closeAD(string action) => PhoneHost.CloseAd(action);

    public static bool isOpen()
    {
        PhoneHost.Record("com.ad.AdManager", "isOpen");
        return true;
    }
}
