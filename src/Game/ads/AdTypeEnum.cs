/*
 * Numbers the advert types; AdManager casts the host's second value to these.
 */
namespace Game.Host;

public enum AdTypeEnum
{
    Interstitial = 1,
    RewardVideo = 2,
    BannerExpress = 3,
    FullScreenVideo = 4,
    NativeExpress = 5,
    Splash = 6,
    Draw = 7,
}
