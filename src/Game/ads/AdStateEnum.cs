/*
 * Numbers the advert states that AdManager casts from host callback values.
 */
namespace Game.Host;

public enum AdStateEnum
{
    Show = 1,
    Close = 2,
    Click = 3,
    VideoComplete = 4,
    SkippedVideo = 5,
    NotSupport = 6,
    LoadFail = 7,
    Reward = 8,
}
