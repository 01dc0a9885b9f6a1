/*
 * Launches the game from a signed module on disk instead of the built-in code, and checks what is
 * loaded, refused and logged. A test installs the module through SignedModule, may then damage it,
 * and starts it with run mode 0 for the interpreter or 1 for reflection. The loaded module is a
 * second copy of the game assembly with its own types and static fields, so many assertions
 * compare that copy with the program's. Keys and packages are kept under the scene's temporary
 * root.
 */
using Engine;
using Framework;

namespace Game.Tests;

public sealed class ModuleLaunchTests : IDisposable
{
    private readonly LaunchScene _scene = new();
    private readonly List<string> _shown = new();
    private readonly string _keys;

    /// <summary>
    /// The key folder lies under the scene's root, so it can be set only once _scene exists.
    /// </summary>
    public ModuleLaunchTests()
    {
        _keys = Path.Combine(_scene.Root, "keys");
        ZorviLauncher.OnLaunchFailed += _shown.Add;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The module must be installed before this is called, because Launch looks for it at once. The
    /// host step lets the scene wake before the launch begins.
    /// </summary>
    private ZorviLauncher Launch(int runMode, bool debugger = false)
    {
        var launcher = _scene.Build(LaunchScene.Config(AssetLoadPath.StreamingAsset, runMode, debugger));
        _scene.Host.Step();
        launcher.Launch("");
        return launcher;
    }

    /// <summary>
    /// Reads IsStarted by reflection from the type it is given. Naming HotfixGameStart directly
    /// would read the program's own field, which stays false when the module's copy is started.
    /// </summary>
    private static bool ModuleFlag(Type moduleType) => (bool)moduleType.GetField(nameof(HotfixGameStart.IsStarted))!.GetValue(null)!;

    [Fact]
    public void The_interpreter_mode_runs_the_module_copy_of_the_bridge()
    {
        var path = SignedModule.Install(_keys);

        Launch(0);

        Assert.Empty(_shown);
        // The configuration names the streaming root, yet the path expected in the log is that of
        // the installed copy in the persistent folder.
        Assert.True(_scene.IndexOf("DLL加载路径:" + path) < _scene.IndexOf("热更模块已加载"));
        Assert.True(_scene.IndexOf("热更模块已加载") < _scene.IndexOf("解释执行:True"));
        Assert.True(_scene.IndexOf("加载管理器-Game.UI.UIManager") < _scene.IndexOf("启动器1 启动成功!"));
        Assert.True(HoxlHelper.IsRunning);
        var moduleStart = HoxlHelper.appdomain!.FindType("Game.HotfixGameStart")!;
        Assert.NotEqual(typeof(HotfixGameStart), moduleStart);
        Assert.True(ModuleFlag(moduleStart));
        Assert.False(HotfixGameStart.IsStarted);
        // The module's bridge holds the managers, as the shared manager interface; the program's copy holds none.
        var moduleBridge = HoxlHelper.appdomain.FindType("ZorviLauncherBridge")!;
        // This cast succeeds only while both copies use the same IMgr type; if the module brought
        // its own, it would throw.
        var managers = (IReadOnlyList<IMgr>)moduleBridge.GetProperty(nameof(ZorviLauncherBridge.Managers))!.GetValue(null)!;
        Assert.Equal(5, managers.Count);
        Assert.All(managers, m => Assert.Same(moduleStart.Assembly, m.GetType().Assembly));
        Assert.Empty(ZorviLauncherBridge.Managers);
        Assert.NotNull(HoxlHelper.fsPdb);
    }

    [Fact]
    public void The_reflection_mode_loads_the_module_directly()
    {
        SignedModule.Install(_keys);

        Launch(1);

        Assert.Empty(_shown);
        Assert.True(_scene.IndexOf("代码加载成功,开始执行Start") < _scene.IndexOf("解释执行:False"));
        Assert.False(HoxlHelper.IsRunning);
        var module = ScriptLoder.Assembly!;
        Assert.NotSame(typeof(HotfixGameStart).Assembly, module);
        Assert.True(ModuleFlag(module.GetType("Game.HotfixGameStart")!));
        Assert.False(HotfixGameStart.IsStarted);
    }

    [Fact]
    public void A_module_without_symbols_loads_and_the_host_writes_only_its_path_line()
    {
        var path = SignedModule.Install(_keys, withSymbols: false);
        _scene.Build(LaunchScene.Config(AssetLoadPath.StreamingAsset, 0));
        // Removes the lines written by Build, so the exact comparison below covers LoadHotfix
        // alone.
        _scene.Log.Clear();

        HoxlHelper.LoadHotfix(path, true);

        Assert.True(HoxlHelper.IsRunning);
        Assert.Null(HoxlHelper.fsPdb);
        Assert.Equal(new[] { "<color=red>DLL加载路径:" + path + "</color>", "<color=green>热更模块已加载: HotfixCheck</color>" }, _scene.Lines);
    }

    /// <summary>
    /// Each text selects a case in the switch below, so a new entry needs a case of its own;
    /// without one the module stays intact and is launched normally.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "tampered", "unsigned", "no key", "other key", "missing" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_module_that_does_not_verify_is_not_run(string fault)
    {
        var path = SignedModule.Install(_keys);
        // The public key is read from the streaming package and not from beside the installed
        // module, so the "no key" case has to delete it here.
        var key = Path.Combine(Application.StreamingAssetsPath, "Android", ModuleSignature.PublicKeyFile);
        switch (fault)
        {
            case "tampered":
                var bytes = File.ReadAllBytes(path);
                // Flips one bit in the middle of the file and keeps its length, so only a check of
                // the content can notice the change.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
            case "unsigned":
                File.Delete(ModuleSignature.SignaturePath(path));
                break;
            case "no key":
                File.Delete(key);
                break;
            case "other key":
                // A module signed with a key that the package does not ship.
                var otherPackage = Path.Combine(_scene.Root, "other");
                var signedElsewhere = PackBuilder.ModulePackStep.Run(SignedModule.GameAssembly, otherPackage, Path.Combine(_scene.Root, "other-keys"));
                // The installed module stays as it was and only its signature is replaced, by one
                // made with keys from a different folder, so the shipped public key does not match
                // it.
                File.Copy(ModuleSignature.SignaturePath(signedElsewhere), ModuleSignature.SignaturePath(path), overwrite: true);
                break;
            case "missing":
                File.Delete(path);
                break;
        }

        Launch(0);

        // The launch must fail exactly once, with the same text shown to the player and logged as
        // an error, and with no domain created.
        var message = Assert.Single(_shown);
        Assert.Contains(message, _scene.Errors);
        Assert.False(HoxlHelper.IsRunning);
        Assert.Null(HoxlHelper.appdomain);
        Assert.DoesNotContain(_scene.Lines, l => l.Contains("解释执行", StringComparison.Ordinal) || l.Contains("热更模块已加载", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tampered_module_is_refused_in_the_reflection_mode_too()
    {
        var path = SignedModule.Install(_keys);
        File.AppendAllText(path, "x");

        Launch(1);

        Assert.Single(_shown);
        // The signature is checked before the assembly is loaded in this mode as well, so nothing
        // is left in ScriptLoder.
        Assert.Null(ScriptLoder.Assembly);
    }

    [Fact]
    public void The_debugger_switch_writes_its_line_before_the_probe_and_opens_nothing()
    {
        SignedModule.Install(_keys);

        Launch(0, debugger: true);

        Assert.True(_scene.IndexOf("热更调试器 准备待命~") < _scene.IndexOf("热更模块已加载"));
        Assert.Equal(HoxlHelper.DebugPort, HoxlHelper.appdomain!.DebugPort);
    }

    [Fact]
    public void The_type_list_is_built_once_and_survives_close()
    {
        SignedModule.Install(_keys);
        Launch(0);

        var types = HoxlHelper.GetHotfixTypes();
        Assert.Same(types, HoxlHelper.GetHotfixTypes());
        Assert.Contains(types, t => t.FullName == "Game.ZorviLauncherBridge");

        HoxlHelper.Close();

        // Close lets go of the module file's stream, but the module still counts as running and
        // the type list stays the same object.
        Assert.True(HoxlHelper.IsRunning);
        Assert.Null(HoxlHelper.fsDll);
        Assert.Same(types, HoxlHelper.GetHotfixTypes());
    }
}
