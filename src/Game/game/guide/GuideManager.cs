using Framework;
using Game.Net;

namespace Game.UI;

/// <summary>The first-play tutorial's driver.</summary>
public class GuideManager : Singleton<GuideManager>
{
    /// <summary>The tutorial switch: while true the tutorial can run.</summary>
    public bool isNotNeedGuide = true;

    /// <summary>The tutorial runs until the server records its first step as done.</summary>
    public bool IsNeedGuide() => isNotNeedGuide && !DataManager.getInst.CheckCompleteGuideStep(1);
}
