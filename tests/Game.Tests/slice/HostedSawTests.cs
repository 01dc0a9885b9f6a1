/*
 * Builds a small scene with a saw, its spark node and a stone, then moves the stone in and out of
 * the saw's box and checks the sparks and the saw's own flag. The module domain is static state
 * that must be set before the proxy component is added, and it is cleared again afterwards. The
 * hosted saw belongs to another load context, so its field is read by reflection.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Framework;
using Game.Slice;

namespace Game.Tests.Slice;

/// <summary>
/// The saw hosted by its proxy with the game code loaded as a module into its own load context, as the
/// interpreter mode runs it: the proxy creates the module's SawTool and forwards start, contacts and ShowLight.
/// </summary>
public sealed class HostedSawTests : IDisposable
{
    private readonly HeadlessHost _host = new(1.0 / 60);

    public HostedSawTests()
    {
        ResetProxy();
        var domain = new HoxlDomain();
        using (var dll = File.OpenRead(typeof(SawTool).Assembly.Location))
            domain.LoadAssembly(dll, null);
        HoxlHelper.appdomain = domain;
        _host.Step();
    }

    public void Dispose()
    {
        ResetProxy();
        HoxlHelper.appdomain = null;
        _host.Dispose();
    }

    /// <summary>
    /// The reset method is not public, hence the reflection. A renamed method gives null here and
    /// fails at once in the constructor.
    /// </summary>
    private static void ResetProxy() =>
        typeof(HXLMonoProxy<HXL_SawTool>).GetMethod("ResetForTests", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    [Fact]
    public void The_proxy_hosts_the_modules_saw_which_finds_its_sparks_and_follows_the_contacts()
    {
        var cut = new GameObject("Cut");
        var kgd = new GameObject("KGD");
        var pan = new GameObject("Pan");
        var lizJu = new GameObject("liz_ju");
        // Gives the path Cut/Pan/liz_ju/KGD, with the saw's Cube beside Pan under Cut. The saw
        // gets no reference to the sparks and has to find them in this tree.
        pan.Transform.SetParent(cut.Transform, false);
        lizJu.Transform.SetParent(pan.Transform, false);
        kgd.Transform.SetParent(lizJu.Transform, false);
        var sparks = kgd.AddComponent<ParticleSystem>();
        var cube = new GameObject("Cube");
        cube.Transform.SetParent(cut.Transform, false);
        // The box reaches 1 unit from the origin along each axis. At x = 10 a sphere of radius 0.5
        // is far outside; at zero it lies fully inside.
        cube.AddComponent<BoxCollider>().Size = new Vector3(2);
        var proxy = cube.AddComponent<HXL_SawTool>();
        var stone = new GameObject("stone") { Tag = SliceStone.StoneInsideTag };
        stone.Transform.Position = new Vector3(10, 0, 0);
        stone.AddComponent<SphereCollider>().Radius = 0.5f;
        _host.Step();

        var hosted = proxy.Self!;
        // Same full name but a different type shows that the module's copy is hosted. A cast to
        // SawTool would fail for that reason.
        Assert.NotSame(typeof(SawTool), hosted.GetType());
        Assert.Equal(typeof(SawTool).FullName, hosted.GetType().FullName);
        var isOut = hosted.GetType().GetField(nameof(SawTool.isOutStone))!;
        Assert.False(kgd.ActiveSelf);

        stone.Transform.Position = Vector3.Zero;
        _host.Step();
        Assert.True(kgd.ActiveSelf && sparks.IsPlaying);
        Assert.False((bool)isOut.GetValue(hosted)!);

        stone.Transform.Position = new Vector3(10, 0, 0);
        _host.Step();
        Assert.False(kgd.ActiveSelf || sparks.IsPlaying);
        Assert.True((bool)isOut.GetValue(hosted)!);

        // The stone is outside by now, so the change comes from the forwarded call and not from a
        // contact.
        proxy.ShowLight(true);
        Assert.True(kgd.ActiveSelf);
        proxy.ShowLight(false);
        Assert.False(kgd.ActiveSelf);
    }
}
