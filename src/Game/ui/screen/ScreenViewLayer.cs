using Framework;

namespace Game.UI;

/// <summary>A set of screens, the one entered last and a short history for forward and back.</summary>
public class ScreenViewLayer
{
    private const int HistoryLength = 10;

    public ScreenViewLayer(int layerId) => layerid = layerId;

    public int layerid { get; }

    public Dictionary<int, IScreenView> allViews { get; } = new();

    /// <summary>Oldest first, at most ten.</summary>
    public List<IScreenView> navViews { get; } = new();

    public IScreenView? currentView { get; private set; }

    public int currentViewIndex { get; private set; } = -1;

    /// <summary>A second screen with the same name is a programming error and throws.</summary>
    public void RegisterScreen(IScreenView screen) => allViews.Add(screen.Name, screen);

    public IScreenView? GetScreenView(int tag) =>
        navViews.FirstOrDefault(v => v.Name == tag) ?? allViews.GetValueOrDefault(tag);

    public void BeginNavTo(ScreenViewEnum tag) => BeginNavTo((int)tag);

    /// <summary>The new screen enters before the current one leaves.</summary>
    public void BeginNavTo(int tag)
    {
        if (currentView != null && currentView.Name == tag)
        {
            ZorviDebug.LogError("别闹，当前就是" + tag.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (!allViews.TryGetValue(tag, out var next))
            return;
        SwitchTo(next);
        currentViewIndex = -1;
        navViews.Add(next);
        if (navViews.Count > HistoryLength)
            navViews.RemoveAt(0);
    }

    public void BeginNavForward(int tag)
    {
        if (currentViewIndex == -1 || currentViewIndex + 1 >= navViews.Count)
        {
            ZorviDebug.LogError("别闹，前方没有view");
            return;
        }
        currentViewIndex++;
        SwitchTo(navViews[currentViewIndex]);
    }

    /// <summary>Right after a navigation the index is -1 and there is nothing behind it to go back to.</summary>
    public void BeginNavBack()
    {
        if (currentViewIndex <= 0 || currentViewIndex - 1 >= navViews.Count)
        {
            ZorviDebug.LogError("别闹，前方没有view");
            return;
        }
        currentViewIndex--;
        SwitchTo(navViews[currentViewIndex]);
    }

    private void SwitchTo(IScreenView next)
    {
        var previous = currentView;
        next.BeginInit();
        previous?.BeginExit();
        currentView = next;
    }
}
