using System.Reflection;
using Engine;
using Framework;
using Game.UI;

namespace Game;

/// <summary>
/// Discovers, initialises and starts the managers of whichever copy of the game code it belongs to, and
/// starts that copy's index-1 start class. Called by name by the code loader.
/// </summary>
public static class ZorviLauncherBridge
{
    /// <summary>
    /// The built-in managers in the order they must be created and started. Reflection does not promise
    /// declaration order, so it is written down here.
    /// </summary>
    public static readonly Type[] ManagerOrder =
    {
        typeof(AudioManager),
        typeof(ScreenViewManager),
        typeof(DebuggerServerProcessManager),
        typeof(ComponentValueAdaptorManager),
        typeof(UIManager),
    };

    public static IGameStart? hotfixStart;

    private static readonly List<IMgr> s_managers = new();

    public static IReadOnlyList<IMgr> Managers => s_managers;

    public static void Start(bool isHXLMode, bool isRefMode)
    {
        ZorviDebug.Log("解释执行:" + (isHXLMode ? "True" : "False"), "yellow");
        IEnumerable<Type> types;
        if (isHXLMode)
        {
            types = HoxlHelper.appdomain == null ? Array.Empty<Type>() : HoxlHelper.GetHotfixTypes();
            if (HoxlHelper.appdomain == null)
                EngineLog.Log("当前dll is null");
        }
        else
        {
            types = typeof(ZorviLauncherBridge).Assembly.GetTypes();
        }
        Run(OrderTypes(types));
    }

    /// <summary>Drops repeated types (first one kept) and puts the built-in managers first, in their fixed order.</summary>
    public static List<Type> OrderTypes(IEnumerable<Type> types)
    {
        var distinct = types.Distinct().ToList();
        var ordered = ManagerOrder.Where(distinct.Contains).ToList();
        ordered.AddRange(distinct.Where(t => Array.IndexOf(ManagerOrder, t) < 0));
        return ordered;
    }

    /// <summary>The bridge proper over a given type list; duplicates are dropped, the order is kept.</summary>
    public static void Run(IEnumerable<Type> typeList)
    {
        var types = typeList.Distinct().ToList();

        foreach (var type in types)
        {
            if (IsManagerBase(type.BaseType))
            {
                ZorviDebug.Log("加载管理器-" + type.FullName, "green");
                s_managers.Add(ReadInst(type.BaseType!));
                continue;
            }
            if (hotfixStart == null && type.GetCustomAttributes(typeof(GameStartAtrribute), inherit: false).FirstOrDefault() is GameStartAtrribute { Index: 1 })
                hotfixStart = HoxlHelper.CreateHoxlInstance(type) as IGameStart;
        }

        foreach (var type in types)
        {
            foreach (var manager in s_managers)
                manager.CheckType(type);
        }

        foreach (var manager in s_managers)
            manager.Init();

        if (hotfixStart != null)
        {
            hotfixStart.Start();
            ZorviLauncher.OnUpdate = hotfixStart.Update;
            ZorviLauncher.OnLateUpdate = hotfixStart.LateUpdate;
        }

        ZorviLauncher.OnZorviFrameInitialized?.Invoke();
        ZorviLauncher.OnZorviFrameInitializedForTest?.Invoke();

        foreach (var manager in s_managers)
            manager.Start();

        IEnumeratorTool.WaitingForExec(5f, () =>
        {
            if (ZorviLauncher.Inst?.GameConfig is { IsExcuteHotfixUnitTest: true } && HoxlHelper.IsRunning)
                ZorviLauncher.RunHotfixUnitTest?.Invoke();
        });
    }

    // Recognised by name so a manager base of any namespace counts.
    private static bool IsManagerBase(Type? baseType) =>
        baseType is { IsGenericType: true } && baseType.GetGenericTypeDefinition().Name == "ManagerBase`2";

    private static IMgr ReadInst(Type managerBase)
    {
        var inst = managerBase.GetProperty("Inst", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            ?? throw new MissingMemberException(managerBase.FullName, "Inst");
        try
        {
            return (IMgr)inst.GetValue(null)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    internal static void ResetForTests()
    {
        hotfixStart = null;
        s_managers.Clear();
    }
}
