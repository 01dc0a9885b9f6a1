/*
 * Keeps one window per tag in windowMap and takes it through loading, showing, closing and
 * unloading. A window enters the map before its load starts, so a second request finds the first;
 * once loaded, its root is hidden under Bottom and its queued messages are delivered. ShowWindow
 * parents it to the wanted layer and opens it, loading it on the spot if needed. Closing keeps it
 * for reopening, while unloading destroys it and removes the entry, which also makes a pending
 * async completion do nothing. Init has to find the layers before windows are loaded or shown.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Framework;

namespace Game.UI;

/// <summary>
/// Owns every window: creates it from its registry entry, loads it, places it under a layer, opens, closes
/// and unloads it, and delivers window messages (queued for a tag whose window does not exist yet).
/// </summary>
public class UIManager : ManagerBase<UIManager, UIAttribute>
{
    private const string ShowStatusBar = "showStatusBar";

    // Dictionary order is entry order, and a freed slot is reused by the next entry: that is the broadcast order.
    private Dictionary<int, IWindow> windowMap = new();
    /// <summary>
    /// Messages waiting for a window, oldest first; PushCaheData empties a tag's list but leaves it
    /// in the map.
    /// </summary>
    private readonly Dictionary<int, List<UIMessageData>> uiDataCacheMap = new();

    public Transform? Bottom { get; private set; }

    public Transform? Center { get; private set; }

    public Transform? Top { get; private set; }

    /// <summary>
    /// A missing layer is only logged and its property is null. The message queues survive this
    /// call.
    /// </summary>
    public override void Init()
    {
        windowMap = new Dictionary<int, IWindow>();
        var root = Scene.Active?.FindRoot("UIRoot")?.Transform;
        Bottom = root?.Find("Bottom");
        Center = root?.Find("Center");
        Top = root?.Find("Top");
        if (Bottom == null || Center == null || Top == null)
            EngineLog.LogError("UIRoot的三个层级不存在");
    }

    private static string Text(int tag) => tag.ToString(CultureInfo.InvariantCulture);

    private static string Text(WinEnum tag) => tag.ToString();

    private static string Format(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);

    /// <summary>
    /// Gives null when the registry has no type or no UIAttribute for the tag, so callers check the
    /// result.
    /// </summary>
    public IWindow? CreateWindow(int tag)
    {
        var data = GetClassData(tag);
        if (data?.Type == null || data.Attribute is not UIAttribute attribute)
        {
            EngineLog.LogError("未注册窗口，无法加载:" + Text(tag));
            return null;
        }
        return CreateInstance<IWindow>(data, attribute.ResourcePath);
    }

    /// <summary>
    /// Returns the window hidden, not opened. A tag already in the map gives the existing window,
    /// even one whose async load is still running.
    /// </summary>
    public IWindow? LoadWindow(WinEnum tag)
    {
        var key = (int)tag;
        if (windowMap.TryGetValue(key, out var existing))
        {
            if (IsLoaded(existing))
                ZorviDebug.Log("已经加载过并未卸载" + Text(tag), "red");
            return existing;
        }
        var window = CreateWindow(key);
        if (window == null)
        {
            ZorviDebug.Log("不存在UI:" + Text(tag), "red");
            return null;
        }
        // Entered before Load, so code running during the load finds this window and does not
        // create a second one.
        windowMap[key] = window;
        (window as IComponent)?.Load();
        if (RootOf(window) is { } root)
        {
            ApplyTopPolicy(window, key);
            root.GameObject.SetActive(false);
            root.SetParent(Bottom, false);
        }
        PushCaheData(key);
        return window;
    }

    /// <summary>
    /// onLoaded runs only when the load begun by this call completes; a tag already in the map or
    /// not registered returns without calling it.
    /// </summary>
    public void AsyncLoadWindow(WinEnum tag, Action? onLoaded)
    {
        var key = (int)tag;
        if (windowMap.TryGetValue(key, out var existing))
        {
            if (IsLoaded(existing))
                ZorviDebug.Log("已经加载过并未卸载" + Text(tag), "red");
            return;
        }
        var window = CreateWindow(key);
        if (window == null)
        {
            ZorviDebug.Log("不存在UI:" + Text(tag), "red");
            return;
        }
        windowMap[key] = window;
        (window as IComponent)?.AsyncLoad(() =>
        {
            // Unloaded while loading: the completion changes nothing.
            if (!IsCurrent(key, window))
                return;
            if (RootOf(window) is { } root)
            {
                ApplyTopPolicy(window, key);
                root.GameObject.SetActive(false);
                root.SetParent(Bottom, false);
            }
            PushCaheData(key);
            onLoaded?.Invoke();
        });
    }

    /// <summary>
    /// Reports as onProgress(total, done) and counts repeated tags once. For tags 3, 3 and 5, with
    /// 3 already loaded and 5 new, it reports (2, 1) and then (2, 2) when 5 has loaded. An empty
    /// list reports nothing.
    /// </summary>
    public void AsyncLoadWindows(List<int> tags, Action<int, int> onProgress)
    {
        ArgumentNullException.ThrowIfNull(onProgress);
        var distinct = tags.Distinct().ToList();
        var all = distinct.Count;
        // Shared by the callbacks, which count up in whatever order the loads finish.
        var done = 0;
        foreach (var key in distinct)
        {
            if (windowMap.TryGetValue(key, out var existing))
            {
                if (IsLoaded(existing))
                {
                    EngineLog.LogError("已经加载过并未卸载" + Text(key));
                    done++;
                    onProgress(all, done);
                }
                continue;
            }
            var window = CreateWindow(key);
            if (window == null)
            {
                EngineLog.LogError(Format("不存在UI:{0}", key));
                done++;
                onProgress(all, done);
                continue;
            }
            windowMap[key] = window;
            (window as IComponent)?.AsyncLoad(() =>
            {
                if (!IsCurrent(key, window))
                    return;
                done++;
                if (RootOf(window) is { } root)
                {
                    root.GameObject.SetActive(false);
                    root.SetParent(Bottom, false);
                }
                PushCaheData(key);
                onProgress(all, done);
            });
        }
    }

    /// <summary>
    /// Opens a window that is loaded and closed. One already open or still loading is only raised
    /// among its siblings, so the layer argument does not move it.
    /// </summary>
    public IWindow? ShowWindow(WinEnum tag, bool resetMask, UILayer layer)
    {
        var key = (int)tag;
        if (windowMap.TryGetValue(key, out var window))
        {
            var component = window as IComponent;
            if (component == null || component.IsOpen || !component.IsLoad)
            {
                EngineLog.LogWarning(Format("UI处于[unload,lock,open]状态之一：{0}", tag));
                // A window still loading has no root to raise yet.
                RootOf(window)?.SetAsLastSibling();
                return window;
            }
            Place(component, layer);
            return window;
        }
        EngineLog.Log(Format("未加载UI 开始加载：{0}", tag));
        LoadWindow(tag);
        // The entry now exists, so the second pass takes the branch above and the recursion ends
        // there.
        if (GetWindow(tag) != null)
            return ShowWindow(tag, resetMask, layer);
        EngineLog.LogError(Format("加载UI 失败：{0}", tag));
        return null;
    }

    /// <summary>
    /// Unlike ShowWindow, it also moves a window that is already open, and Place calls Open on it
    /// again.
    /// </summary>
    public void MoveWindow(WinEnum tag, bool resetMask, UILayer layer)
    {
        var key = (int)tag;
        if (windowMap.TryGetValue(key, out var window))
        {
            if (window is IComponent { IsLoad: true } component && RootOf(window) != null)
                Place(component, layer);
            else
                EngineLog.LogWarning(Format("UI处于不处于unload状态：{0}", tag));
            return;
        }
        LoadWindow(tag);
        ShowWindow(tag, resetMask, layer);
        EngineLog.LogWarning(Format("未加载UI：{0}", tag));
    }

    private void Place(IComponent component, UILayer layer)
    {
        var root = component.Transform;
        if (root.IsAlive())
        {
            var parent = layer switch
            {
                UILayer.Top => Top,
                UILayer.Center => Center,
                UILayer.Bottom => Bottom,
                _ => root!.Parent,
            };
            // The parent is set first because sibling order counts within the parent; the last
            // sibling draws over the others there. A layer value outside the enum keeps the
            // current parent.
            root!.SetParent(parent, false);
            root.SetAsLastSibling();
        }
        component.Open();
    }

    public void CloseWindow(WinEnum tag) => CloseWindow((int)tag);

    /// <summary>
    /// The window stays loaded and in the map, so ShowWindow can open it again without a load.
    /// </summary>
    public void CloseWindow(int tag)
    {
        if (!windowMap.TryGetValue(tag, out var window))
        {
            EngineLog.LogWarning(Format("不存在UI：{0}", tag));
            return;
        }
        if (window is IComponent { IsOpen: true, IsLoad: true } component)
            component.Close();
        else
            EngineLog.LogWarning(Format("UI未加载或已经处于close状态：{0}", tag));
    }

    public void UnLoadWindow(WinEnum tag) => UnLoadWindow((int)tag);

    /// <summary>
    /// Also works during an async load: with the entry gone, IsCurrent fails and the completion is
    /// ignored.
    /// </summary>
    public void UnLoadWindow(int tag)
    {
        if (!windowMap.TryGetValue(tag, out var window))
        {
            EngineLog.LogWarning(Format("不存在UI：{0}", tag));
            return;
        }
        if (window is IComponent component)
        {
            component.Close();
            component.Destroy();
        }
        // Removed last, so code run by Close or Destroy still finds the entry.
        windowMap.Remove(tag);
    }

    public void UnLoadWindows(List<WinEnum> tags)
    {
        foreach (var tag in tags)
            UnLoadWindow(tag);
    }

    public void UnLoadWindows(List<int> tags)
    {
        foreach (var tag in tags)
            UnLoadWindow(tag);
    }

    public void UnLoadALLWindows()
    {
        // Walks a copy, because Close or Destroy may call back into the manager, and adding to a
        // dictionary while enumerating it throws.
        foreach (var window in windowMap.Values.ToArray())
        {
            if (window is IComponent component)
            {
                component.Close();
                component.Destroy();
            }
        }
        windowMap.Clear();
        // Waiting messages go too, whereas UnLoadWindow leaves them queued.
        uiDataCacheMap.Clear();
    }

    /// <summary>
    /// A window still loading is returned as well, so check IsLoad before relying on its root.
    /// </summary>
    public IWindow? GetWindow(WinEnum tag) => windowMap.GetValueOrDefault((int)tag);

    /// <summary>
    /// The values are window tags, the keys of the map, in a separate list.
    /// </summary>
    public List<int> GetAllWindowHashCode() => windowMap.Keys.ToList();

    /// <summary>Delivers at once to a window that exists (loading included); otherwise queues for its load.</summary>
    public void SendMessage(WinEnum tag, UIMessageData message)
    {
        var key = (int)tag;
        if (windowMap.TryGetValue(key, out var window))
        {
            Deliver(window, message);
            return;
        }
        if (!uiDataCacheMap.TryGetValue(key, out var queue))
        {
            queue = new List<UIMessageData>();
            uiDataCacheMap[key] = queue;
        }
        queue.Add(message);
    }

    /// <summary>Every window in the map, in map order; a window made during the broadcast does not get it.</summary>
    public void SendMessage(UIMessageData message)
    {
        // Each key of the snapshot is looked up again, so a window unloaded by an earlier handler
        // is passed over.
        foreach (var key in windowMap.Keys.ToArray())
        {
            if (windowMap.TryGetValue(key, out var window))
                Deliver(window, message);
        }
    }

    public void PushCaheData(int tag)
    {
        if (!uiDataCacheMap.TryGetValue(tag, out var queue))
            return;
        if (!windowMap.TryGetValue(tag, out var window))
            return;
        // Copied and cleared before delivery, so a handler that causes another push or queues for
        // this tag neither repeats messages nor disturbs the loop.
        var messages = queue.ToArray();
        queue.Clear();
        foreach (var message in messages)
        {
            Deliver(window, message);
            ZorviDebug.Log("push cache data " + Text(tag));
        }
        ZorviDebug.LogFormat("推送数据：{0} ,{1}条", tag, messages.Length);
    }

    /// <summary>
    /// An exception is logged here so that one failing handler does not stop the rest of a
    /// broadcast or queue.
    /// </summary>
    private static void Deliver(IWindow window, UIMessageData message)
    {
        try
        {
            window.SendMessage(message);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    /// <summary>The screen is taller than the reference layout.</summary>
    public bool IsFullScreenPhone()
    {
        var reference = ReferenceResolution();
        // The cast keeps the fraction. Against 720 by 1280, about 1.78, a 1080 by 2400 screen
        // gives 2.22 and true, while 1080 by 1920 has the same ratio and gives false.
        return (float)Screen.height / Screen.width > reference.Y / reference.X;
    }

    /// <summary>
    /// Scales by width: 90 px on a screen 1080 px wide, with a reference width of 720, gives 60.
    /// </summary>
    public float PxToLayoutSize(float px) => px / Screen.width * ReferenceResolution().X;

    private static Vector2 ReferenceResolution()
    {
        var canvas = Scene.Active?.FindRoot("UIRoot")?.GetComponent<Canvas>();
        return canvas?.ReferenceResolution ?? new Vector2(720, 1280);
    }

    private void ApplyTopPolicy(IWindow window, int tag)
    {
        var attribute = GetClassData(tag)?.Attribute as UIAttribute;
        var policy = attribute?.TopPolicy;
        var name = window.GetType().Name;
        ZorviDebug.Log("UI:" + name + " TopPolicy:" + policy, "red");
        if (policy != ShowStatusBar || RootOf(window) is not RectTransform root)
            return;
        float topHeight = 0;
        if (IsFullScreenPhone())
        {
            topHeight = 44;
            if (UIHooks.IsAndroidHost())
                topHeight = PxToLayoutSize(UIHooks.AndroidStatusBarHeight());
        }
        // A negative Y lowers the top edge: a 90 px Android status bar, 60 in layout size at 1080
        // against 720, gives -60. A screen that is not taller than the reference gets 0.
        root.OffsetMax = new Vector2(root.OffsetMax.X, -topHeight);
        ZorviDebug.Log("UI:" + name + " Screen.width:" + Text(Screen.width) + " Screen.height:" + Text(Screen.height)
            + "topHeight:" + topHeight.ToString(CultureInfo.InvariantCulture), "red");
    }

    private static bool IsLoaded(IWindow window) => window is IComponent { IsLoad: true };

    /// <summary>
    /// Null when the window is no IComponent or its root is not alive, so callers can skip their
    /// placement steps.
    /// </summary>
    private static Transform? RootOf(IWindow window) =>
        window is IComponent component && component.Transform.IsAlive() ? component.Transform : null;

    /// <summary>
    /// Compares the instance, not just the tag: a window unloaded and requested again during its
    /// load leaves a different one under the same tag, which the old completion must not touch.
    /// </summary>
    private bool IsCurrent(int tag, IWindow window) => windowMap.TryGetValue(tag, out var w) && ReferenceEquals(w, window);

    /// <summary>Forgets every window and queue and finds the layers again; the registry stays.</summary>
    internal void ResetForTests()
    {
        uiDataCacheMap.Clear();
        // Replaces the window map without closing or destroying the windows in it.
        Init();
    }
}
