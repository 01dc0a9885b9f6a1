using Framework;

namespace com.zvr;

/// <summary>The publishing platform's calls of the phone's host, answered by the desktop stand-in.</summary>
public static class ZvrManip
{
    public static void login(string callbackName) => PhoneHost.Login(callbackName);

    public static void openFeedBackPage() => PhoneHost.OpenFeedBackPage();

    public static void reportInfo(string json) => PhoneHost.Record("com.zvr.ZvrManip", "reportInfo", json);

    public static string getTk()
    {
        PhoneHost.Record("com.zvr.ZvrManip", "getTk");
        return PhoneHost.Token;
    }

    public static string getTUid()
    {
        PhoneHost.Record("com.zvr.ZvrManip", "getTUid");
        return PhoneHost.State.Uid;
    }

    public static void authWithdraw(int code, int amount, string callbackName) => PhoneHost.AuthWithdraw(code, amount, callbackName);
}
