/*
 * Checks the order in which enabled canvases are listed, through Canvas.EnabledIn in both its
 * forms and through CanvasSources. Canvases are created in a headless host's scene, given sorting
 * orders, and compared by name or reference.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The order canvases draw and are hit in: lower sorting order first, equal orders as they were enabled.</summary>
public sealed class CanvasOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { "c0", "c1", "c2" })]
    [InlineData(new[] { 2, 1, 0 }, new[] { "c2", "c1", "c0" })]
    [InlineData(new[] { 1, -1, 1, 0, -1 }, new[] { "c1", "c4", "c3", "c0", "c2" })]
    public void Canvases_come_lowest_order_first_and_equal_orders_in_enabling_order(int[] orders, string[] expected)
    {
        // For orders 1, -1, 1, 0, -1 the two at -1 come first as c1, c4, then c3, then c0, c2.
        for (var i = 0; i < orders.Length; i++)
            new GameObject("c" + i, rectTransform: true).AddComponent<Canvas>().SortingOrder = orders[i];

        Assert.Equal(expected, Canvas.EnabledIn(_host.Scene).Select(c => c.Name));
        // The null entry shows that the list is cleared before it is filled.
        var into = new List<Canvas> { null! };
        Canvas.EnabledIn(_host.Scene, into);
        Assert.Equal(expected, into.Select(c => c.Name));
        var sources = new List<ICanvasSource>();
        CanvasSources.CopyInOrder(sources);
        // The sources are not bound to one scene, so other scenes' canvases are filtered out.
        Assert.Equal(expected, sources.OfType<Canvas>().Where(c => c.GameObject.Scene == _host.Scene).Select(c => c.Name));
        Assert.Equal(sources, CanvasSources.All);
    }

    [Fact]
    public void A_changed_sorting_order_counts_at_the_next_ask()
    {
        var a = new GameObject("a", rectTransform: true).AddComponent<Canvas>();
        var b = new GameObject("b", rectTransform: true).AddComponent<Canvas>();
        var list = new List<Canvas>();
        Canvas.EnabledIn(_host.Scene, list);
        Assert.Equal(new[] { a, b }, list);
        a.SortingOrder = 5;
        Canvas.EnabledIn(_host.Scene, list);
        Assert.Equal(new[] { b, a }, list);
        b.Enabled = false;
        Canvas.EnabledIn(_host.Scene, list);
        Assert.Equal(new[] { a }, list);
    }
}
