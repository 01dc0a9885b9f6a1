using Framework;
using Game.Net;

namespace Game.UI;

/// <summary>The first-play tutorial; so far only whether it still has to run.</summary>
public class GuideManager : Singleton<GuideManager>
{
    /// <summary>The tutorial switch: while true the tutorial can run.</summary>
    public bool isNotNeedGuide = true;

    /// <summary>The switch is on and the server has not marked step 1 complete.</summary>
    public bool IsNeedGuide() => isNotNeedGuide && !DataManager.getInst.CheckCompleteGuideStep(1);
}
