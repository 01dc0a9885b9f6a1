/*
 * Builds the registered screens into one main layer, which then does the navigating. Init must run
 * before Start, because Start navigates only when the main layer exists. A layer's id is its index
 * in the list.
 */
using Engine;
using Framework;

namespace Game.UI;

/// <summary>Creates every registered screen once and enters the login screen at start.</summary>
public class ScreenViewManager : ManagerBase<ScreenViewManager, ScreenViewAttribute>
{
    public List<ScreenViewLayer> screenViewList { get; } = new();

    public ScreenViewLayer? MainLayer { get; private set; }

    /// <summary>The screen entered at start; nothing changes it.</summary>
    public int defaultScreenTag { get; } = (int)ScreenViewEnum.Login;

    public override void Init()
    {
        // A second run would add another layer and create the screens again.
        if (MainLayer != null)
        {
            EngineLog.LogError("ScreenViewManager 已经初始化过了");
            return;
        }
        base.Init();
        MainLayer = AddLayer();
        foreach (var data in GetAllClassDatas().ToList())
        {
            var tag = data.Attribute!.IntTag;
            var screen = CreateInstance<IScreenView>(tag);
            if (screen == null)
                continue;
            // The layer keys screens by Name, so the tag must be set before registering.
            screen.Name = tag;
            MainLayer.RegisterScreen(screen);
            ZorviDebug.Log("创建screen:" + tag.ToString(System.Globalization.CultureInfo.InvariantCulture), "green");
        }
    }

    public override void Start()
    {
        base.Start();
        MainLayer?.BeginNavTo(defaultScreenTag);
    }

    public ScreenViewLayer AddLayer()
    {
        // The count before adding is the new index, so the first layer gets 0.
        var layer = new ScreenViewLayer(screenViewList.Count);
        screenViewList.Add(layer);
        return layer;
    }

    internal void ResetForTests()
    {
        screenViewList.Clear();
        MainLayer = null;
    }
}
