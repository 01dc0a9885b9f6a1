using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// A graphic's last vertices as the batch builder wrote them, and everything they were made from: the mesh
/// and its build, the world matrix, the tint with the group's alpha, the atlas's white texel, the screen and
/// the kind of vertex. While all of it is the same bit for bit, the vertices are too, so they are copied back
/// instead of worked out again. Kept apart from the graphic, so a graphic the canvas never draws stays small.
/// </summary>
internal sealed class VertexBlockCache
{
    private VertexHelper? _mesh;
    private Inputs _inputs;
    private Array? _block;
    private int _count;

    /// <summary>Copies the kept vertices into the target when they were made from the same inputs.</summary>
    public bool TryCopy<T>(VertexHelper mesh, in Inputs inputs, Span<T> target) where T : unmanaged
    {
        if (!ReferenceEquals(mesh, _mesh) || _count != target.Length || _block is not T[] kept
            || !MemoryMarshal.AsBytes(new ReadOnlySpan<Inputs>(in inputs)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Inputs>(in _inputs))))
            return false;
        kept.AsSpan(0, _count).CopyTo(target);
        return true;
    }

    public void Keep<T>(VertexHelper mesh, in Inputs inputs, ReadOnlySpan<T> written) where T : unmanaged
    {
        if (_block is not T[] kept || kept.Length < written.Length)
            _block = kept = new T[written.Length];
        written.CopyTo(kept);
        _count = written.Length;
        _mesh = mesh;
        _inputs = inputs;
    }

    /// <summary>Compared as bytes: every field is four bytes wide, so there is no padding.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Inputs
    {
        public Matrix4x4 World;
        public Color Tint;
        public Vector2 Texel;
        public int Sampled;
        public int BuildCount;
        public int ScreenWidth;
        public int ScreenHeight;
        public float Scale;
        public int Compact;
    }
}
