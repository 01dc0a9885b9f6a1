using System.Numerics;

namespace Engine;

/// <summary>
/// A mesh or particle system drawn at its place in a canvas's drawing order, through the canvas's
/// orthographic view: View takes world space under the canvas to view space, Projection view space to clip.
/// </summary>
public sealed class CanvasMeshItem
{
    public required Component Source { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public int SortingOrder { get; init; }
}
