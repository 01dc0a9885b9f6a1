using Game.Net;

namespace Game.UI;

/// <summary>The first-play tutorial; here only the question the other windows ask of it.</summary>
public static class GuideManager
{
    /// <summary>The tutorial switch: while true the tutorial can run.</summary>
    public static bool isNotNeedGuide = true;

    /// <summary>The tutorial is wanted until the server has recorded its first step as done.</summary>
    public static bool IsNeedGuide() => isNotNeedGuide && !DataManager.getInst.CheckCompleteGuideStep(1);
}
