using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// A graphic's last world matrix and what it was made from: its rectangle's place (which moves only with a
/// layout change), its scale and rotation, and its parent's world matrix, bit for bit. While they stay the
/// same the product is the same, so it is not redone.
/// </summary>
internal struct WorldMatrixCache
{
    private RectTransform? _transform;
    private int _layoutVersion;
    private Vector3 _scale;
    private Quaternion _rotation;
    private Matrix4x4 _parent;
    private Matrix4x4 _matrix;

    public Matrix4x4 Get(RectTransform transform, in Matrix4x4 parentToWorld)
    {
        var version = LayoutChanges.Version;
        var scale = transform.LocalScale;
        var rotation = transform.LocalRotation;
        if (ReferenceEquals(transform, _transform) && version == _layoutVersion
            && Same(scale, _scale) && Same(rotation, _rotation) && Same(parentToWorld, _parent))
            return _matrix;
        _transform = transform;
        _layoutVersion = version;
        _scale = scale;
        _rotation = rotation;
        _parent = parentToWorld;
        _matrix = transform.LocalMatrix * parentToWorld;
        return _matrix;
    }

    // Bits, not values: a zero's sign or a NaN would make a different product.
    private static bool Same<T>(in T a, in T b) where T : struct =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
