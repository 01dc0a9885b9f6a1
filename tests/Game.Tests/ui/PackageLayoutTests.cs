/*
 * Sweeps the whole asset package and the window registry, so a broken layout or a missing node is
 * caught without a test for each window. Both tests collect their subjects at run time, check that
 * a known entry is among them, load them all and then require an empty error log.
 */
using Engine;
using Framework;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>Every layout in the package loads, and every game window binds all its marked fields.</summary>
public sealed class PackageLayoutTests : IDisposable
{
    private readonly UiTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Every_layout_of_the_package_instantiates_without_an_error()
    {
        // Replaced with an empty action so that instantiating the start pages launches nothing.
        StartPageHooks.LaunchAction = _ => { };
        var manager = (AssetBundleMgrV2)ZorviResources.ResLoader!;
        // Manifest keys may carry a "runtime/" prefix that Load does not take, so
        // "runtime/windows/wait/wait" becomes "windows/wait/wait".
        var layouts = manager.loder!.Manifest!.ManifestMap.Where(e => e.Value.Type == (int)AssetTypeEnum.Prefab)
            .Select(e => e.Key.StartsWith("runtime/", StringComparison.Ordinal) ? e.Key["runtime/".Length..] : e.Key).ToList();
        // Guards against an empty or wrongly filtered list, which would let the loop pass without
        // loading anything.
        Assert.Contains("windows/wait/wait", layouts);
        Assert.Contains("startpages/init", layouts);

        foreach (var path in layouts)
            Assert.NotNull(GameObject.Instantiate(ZorviResources.Load<GameObject>(path)!));
        // Runs one frame so that errors raised only after instantiation are logged too.
        _bed.Host.Step();

        Assert.Empty(_bed.Errors);
    }

    [Fact]
    public void Every_window_of_the_game_binds_every_marked_field()
    {
        // Keeps the game's own windows and leaves out those that the test assembly registers.
        var windows = UIManager.Inst.ClassDataMap_IntKey.Values
            .Where(d => d.Type!.Assembly == typeof(UIManager).Assembly)
            .ToList();
        Assert.Contains(windows, d => d.Type == typeof(Wait));

        foreach (var data in windows)
        {
            var window = UIManager.Inst.LoadWindow((WinEnum)data.Attribute!.IntTag);
            Assert.True(((IComponent)window!).IsLoad, data.Type!.Name);
        }

        Assert.DoesNotContain(_bed.Errors, e => e.StartsWith("自动设置节点失败", StringComparison.Ordinal) || e.StartsWith("节点没有对应组件", StringComparison.Ordinal));
        Assert.Empty(_bed.Errors);
    }
}
