using Engine;

namespace Framework;

/// <summary>
/// The platform folder used under each data folder. Desktop players use "Android" like the other desktop players:
/// an empty name would put the tables and the wipe of a package check at the root of the data folder.
/// </summary>
internal static class StoragePlatformFolder
{
    public static string Of(RuntimePlatform platform) =>
        platform == RuntimePlatform.IPhonePlayer ? "iOS" : "Android";
}
