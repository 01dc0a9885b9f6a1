using System.Reflection;
using Engine;

namespace Framework;

/// <summary>
/// The launcher on the first scene's "ZorviFrame": reads both configurations, starts the local start class,
/// forwards frames to the start classes and runs the launch chain when a start page asks for it.
/// </summary>
public class ZorviLauncher : Behaviour
{
    public static ZorviLauncher? Inst { get; private set; }

    /// <summary>Declared for start classes; nothing invokes it.</summary>
    public static Action? OnStart;

    public static Action? OnUpdate;

    public static Action? OnLateUpdate;

    public static Action? OnZorviFrameInitialized;

    public static Action? OnZorviFrameInitializedForTest;

    /// <summary>Raised with the message when the launch cannot go on; a start page shows it.</summary>
    public static event Action<string>? OnLaunchFailed;

    /// <summary>The message of the launch failure, for a page that subscribes late; none while all is well.</summary>
    public static string? LaunchError { get; private set; }

    /// <summary>The program's main code (the game assembly built into the program); set before the first scene wakes.</summary>
    public static Assembly? MainAssembly { get; set; }

    /// <summary>The UI toolkit's element base; its subclasses fill <see cref="HoxlHelper.UIComponentTypes"/>.</summary>
    public static Type? UIElementBaseType { get; set; }

    /// <summary>Package check, asset bundles and table database: the real services unless a test puts its own.</summary>
    public static ILaunchSteps Steps { get; set; } = new GameLaunchSteps();

    /// <summary>Runs the hot-fix self-tests; set by the self-test harness.</summary>
    public static Action? RunHotfixUnitTest { get; set; }

    public ZorviFrameConfig? FrameConfig;

    public GameConfig? GameConfig;

    /// <summary>The game configuration JSON set on the scene (used outside the editor).</summary>
    public TextAsset? ConfigContent;

    /// <summary>Where the configuration text came from (a file path), named when it cannot be used.</summary>
    public string ConfigSource = "";

    /// <summary>Why the configuration cannot be used, naming its source; none when it can.</summary>
    public string? ConfigProblem { get; private set; }

    private IGameStart? _localStart;
    private bool _launched;

    public IGameStart? LocalStart => _localStart;

    protected override void Awake()
    {
        Inst = this;
        if (GameObject.GetComponent<IEnumeratorTool>() == null)
            GameObject.AddComponent<IEnumeratorTool>();

        BuiltinResources.Register(typeof(ZorviLauncher).Assembly);
        FrameConfig = ZorviFrameConfig.Parse(BuiltinResources.LoadText("ZorviFrameConfig"));
        if (FrameConfig == null)
            EngineLog.LogError("框架配置ZorviFrameConfig缺失或无效,无法启动");
        else
            ZorviDebug.Log("框架版本:" + FrameConfig.Version, "red");

        var source = ConfigSource.Length > 0 ? ConfigSource : ConfigContent?.Name ?? "GameConfig";
        if (Application.IsEditor)
            GameConfig = GameObject.GetComponent<Config>()?.Data;
        else if (ConfigContent != null)
        {
            GameConfig = GameConfig.Read(ConfigContent.Text, source, out var problem);
            ConfigProblem = problem;
        }
        else
            ConfigProblem = "GameConfig " + source + ": no configuration text (missing or unreadable file)";
        if (GameConfig == null)
            EngineLog.LogError("GameConfig配置为null,请检查!");

        LaunchLocal();
    }

    protected override void Update()
    {
        _localStart?.Update();
        OnUpdate?.Invoke();
    }

    protected override void LateUpdate()
    {
        _localStart?.LateUpdate();
        OnLateUpdate?.Invoke();
    }

    /// <summary>Starts the first index-0 start class of the main code and fills the UI component type map.</summary>
    public void LaunchLocal()
    {
        var main = MainAssembly;
        if (main == null)
        {
            EngineLog.LogError("主工程代码未设置, 无法启动本地启动器");
            return;
        }
        var types = main.GetTypes();
        _localStart = CreateLocalStart(types);
        _localStart?.Start();
        FillUIComponentTypes(UIElementBaseType, UIElementBaseType == null ? Array.Empty<Type>() : UIElementBaseType.Assembly.GetTypes(), types);
    }

    /// <summary>The first class of the list with index 0 that is a start class, created; none if there is none.</summary>
    public static IGameStart? CreateLocalStart(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (!type.IsClass || type.IsAbstract || !typeof(IGameStart).IsAssignableFrom(type))
                continue;
            if (type.GetCustomAttribute<GameStartAtrribute>(inherit: false) is not { Index: 0 })
                continue;
            return (IGameStart)HoxlDomain.CreateInstance(type);
        }
        return null;
    }

    /// <summary>Maps full name to type for every subclass of the element base; later lists win.</summary>
    public static void FillUIComponentTypes(Type? elementBase, params IEnumerable<Type>[] typeLists)
    {
        if (elementBase == null)
            return;
        foreach (var list in typeLists)
        {
            foreach (var type in list)
            {
                if (type != elementBase && elementBase.IsAssignableFrom(type) && type.FullName != null)
                    HoxlHelper.UIComponentTypes[type.FullName] = type;
            }
        }
    }

    /// <summary>Runs the launch chain once: package check, asset bundles, table database, then the game code.</summary>
    public void Launch(string gameId)
    {
        if (_launched)
            return;
        _launched = true;
        if (FrameConfig == null)
        {
            Fail("框架配置ZorviFrameConfig缺失,无法启动");
            return;
        }
        var config = GameConfig;
        if (config == null)
        {
            Fail(ConfigProblem == null ? "GameConfig配置为null,无法启动" : "GameConfig配置为null,无法启动: " + ConfigProblem);
            return;
        }
        ZorviDebug.Log("Persistent:" + Application.PersistentDataPath);
        ZorviDebug.Log("StreamingAsset:" + Application.StreamingAssetsPath);
        Guard(() => Steps.PackageCheck(() => Guard(() =>
        {
            Steps.LoadResources(config.ArtRoot, config.CustomArtRoot);
            Steps.LoadTables(config.SQLRoot);
            ScriptLoder.Load(config.CodeRoot, config.CodeRunMode);
        })));
    }

    // A failing step ends the launch here, with a line and a message, instead of tearing down the frame.
    private static void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Fail("启动失败: " + ex.Message, ex);
        }
    }

    private static void Fail(string message, Exception? ex = null)
    {
        if (ex is not null and not LaunchException)
            EngineLog.LogException(ex);
        EngineLog.LogError(message);
        LaunchError = message;
        if (OnLaunchFailed == null)
            return;
        foreach (var handler in OnLaunchFailed.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(message);
            }
            catch (Exception handlerError)
            {
                EngineLog.LogException(handlerError);
            }
        }
    }

    internal static void ResetForTests()
    {
        Inst = null;
        OnStart = null;
        OnUpdate = null;
        OnLateUpdate = null;
        OnZorviFrameInitialized = null;
        OnZorviFrameInitializedForTest = null;
        OnLaunchFailed = null;
        LaunchError = null;
        Steps = new GameLaunchSteps();
        RunHotfixUnitTest = null;
    }
}
