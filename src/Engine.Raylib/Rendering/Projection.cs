using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// View and projection matrices in the engine's row-vector convention (clip = v * M). The engine's view space
/// looks along +z with y up (left-handed); these projections map it straight to GL clip space (z from -1 at
/// the near plane to 1 at the far plane), so front faces keep their clockwise winding on screen.
/// </summary>
internal static class Projection
{
    /// <summary>World to view: the inverse of the camera's position and rotation (its scale does not count).</summary>
    public static Matrix4x4 View(Transform camera)
    {
        var world = Matrix4x4.CreateFromQuaternion(camera.Rotation) * Matrix4x4.CreateTranslation(camera.Position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far) =>
        Camera.PerspectiveMatrix(fieldOfViewDegrees, aspect, near, far);

    /// <summary>An orthographic view whose half-height is size world units.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) =>
        Camera.OrthographicMatrix(size, aspect, near, far);

    public static Matrix4x4 Of(Camera camera, float aspect) => camera.ProjectionMatrix(aspect);

    /// <summary>Screen pixels (origin top-left, y down) to clip space; z is flattened.</summary>
    public static Matrix4x4 Screen(int width, int height) => new(
        2f / width, 0, 0, 0,
        0, -2f / height, 0, 0,
        0, 0, 0, 0,
        -1, 1, 0, 1);

    /// <summary>Transforms normals of a model matrix: the inverse transpose.</summary>
    public static Matrix4x4 Normal(Matrix4x4 model)
    {
        if (!Matrix4x4.Invert(model, out var inverse))
            return Matrix4x4.Identity;
        var n = Matrix4x4.Transpose(inverse);
        n.M41 = n.M42 = n.M43 = 0;
        n.M14 = n.M24 = n.M34 = 0;
        n.M44 = 1;
        return n;
    }
}
