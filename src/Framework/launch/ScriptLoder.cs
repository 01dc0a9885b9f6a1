/*
 * Picks where the game code comes from and hands control to its bridge class. Load takes the
 * built-in main assembly for the Editor root; any other root goes through GetModulePath to
 * LoadDLL, which loads the module file by run mode. Each path ends in the bridge's Start with two
 * flags: false, false for built-in code, true, false through the domain, false, true by
 * reflection. Failures leave as exceptions, which ZorviLauncher turns into the launch error.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine;

namespace Framework;

/// <summary>Finds the game code (built in, or the signed module) and starts its manager bridge by name.</summary>
public static class ScriptLoder
{
    public const string DLLPATH = "Hotfix/hotfix.dll";

    private const string BridgeClass = "ZorviLauncherBridge";

    /// <summary>The module loaded in reflection mode.</summary>
    public static Assembly? Assembly { get; private set; }

    public static void Load(AssetLoadPath codeRoot, HotfixCodeRunMode mode)
    {
        // The run mode has no effect on this branch: built-in code is called directly and no
        // signature is checked.
        if (codeRoot == AssetLoadPath.Editor)
        {
            ZorviDebug.Log("内置code模式!");
            var main = ZorviLauncher.MainAssembly ?? throw new LaunchException("主工程代码未设置");
            InvokeBridge(main, false, false);
            return;
        }
        LoadDLL(GetModulePath(codeRoot, !ZorviApplication.IsDevice), mode);
    }

    /// <summary>
    /// The module's path: outside the editor always under the persistent folder; inside it under the folder
    /// the code root names.
    /// </summary>
    public static string GetModulePath(AssetLoadPath codeRoot, bool isEditor)
    {
        // With isEditor false, even StreamingAsset gives the persistent folder; on Android that is
        // PersistentDataPath/Android/Hotfix/hotfix.dll.
        var dataFolder = isEditor && codeRoot == AssetLoadPath.StreamingAsset
            ? Application.StreamingAssetsPath
            : Application.PersistentDataPath;
        var platform = ZorviApplication.GetPlatformPath(Application.Platform);
        return platform.Length == 0
            ? Path.Combine(dataFolder, DLLPATH)
            : Path.Combine(dataFolder, platform, DLLPATH);
    }

    public static void LoadDLL(string path, HotfixCodeRunMode mode)
    {
        switch (mode)
        {
            case HotfixCodeRunMode.ByHoxl:
                ZorviDebug.Log("Dll路径:" + path, "red");
                HoxlHelper.LoadHotfix(path, true);
                // LoadHotfix either sets appdomain or throws, so it is not null here.
                HoxlHelper.appdomain!.Invoke(BridgeClass, "Start", null, true, false);
                break;
            case HotfixCodeRunMode.ByReflection:
                ZorviDebug.Log("Dll路径:" + path, "red");
                var dll = File.ReadAllBytes(path);
                // Verifies the same array that is loaded below, and throws before any module code
                // can run.
                ModuleSignature.Verify(dll, path);
                var pdbPath = path + ".pdb";
                var module = File.Exists(pdbPath) ? System.Reflection.Assembly.Load(dll, File.ReadAllBytes(pdbPath)) : System.Reflection.Assembly.Load(dll);
                // Set before the bridge starts, so code run from Start can already read it; it
                // stays set if Start throws.
                Assembly = module;
                ZorviDebug.Log("代码加载成功,开始执行Start");
                InvokeBridge(module, false, true);
                break;
            default:
                ZorviDebug.Log("Dll路径:内置", "red");
                throw new LaunchException("未知的CodeRunMode: " + ((int)mode).ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void InvokeBridge(Assembly code, bool isHXLMode, bool isRefMode)
    {
        // Matches the simple name in any namespace; the first match wins.
        var bridge = code.GetTypes().FirstOrDefault(t => t.Name == BridgeClass)
            ?? throw new LaunchException("代码中没有" + BridgeClass);
        var start = bridge.GetMethod("Start", BindingFlags.Public | BindingFlags.Static, new[] { typeof(bool), typeof(bool) })
            ?? throw new LaunchException(BridgeClass + ".Start(bool, bool) 不存在");
        try
        {
            start.Invoke(null, new object[] { isHXLMode, isRefMode });
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // Rethrows the bridge's own exception with its stack trace kept, so the launch error
            // shows its message, not the reflection wrapper's.
            ExceptionDispatchInfo.Throw(ex.InnerException);
        }
    }

    internal static void ResetForTests() => Assembly = null;
}
