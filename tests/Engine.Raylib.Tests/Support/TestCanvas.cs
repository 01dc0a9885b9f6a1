using Engine;

namespace Tavix.Tests.Support;

/// <summary>A canvas whose batches a test hands in; registered while it lives.</summary>
public sealed class TestCanvas : ICanvasSource, IDisposable
{
    public TestCanvas(int order = 0)
    {
        Order = order;
        CanvasSources.Add(this);
    }

    public List<CanvasBatch> Batches { get; } = new();

    public int Order { get; }

    public bool IsVisible { get; set; } = true;

    public void CollectBatches(List<CanvasBatch> into, int screenWidth, int screenHeight) => into.AddRange(Batches);

    public void Dispose() => CanvasSources.Remove(this);
}
