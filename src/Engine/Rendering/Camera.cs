using System.Numerics;

namespace Engine;

/// <summary>
/// A view into the 3D scene, looking along its transform's forward axis. Screen points are pixels with the
/// origin at the bottom-left and y up; their z is the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public bool ClearColor { get; set; } = true;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public bool Enabled { get; set; } = true;

    public int PixelWidth => Math.Max(1, Screen.width);
    public int PixelHeight => Math.Max(1, Screen.height);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to view space (row vectors): the inverse of the camera's position and rotation, scale not counted.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View space (looking along +z, y up) to GL clip space, z from -1 at the near plane to 1 at the far one.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Orthographic
        ? OrthographicMatrix(OrthographicSize, aspect, NearClipPlane, FarClipPlane)
        : PerspectiveMatrix(FieldOfView, aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>An orthographic view whose half-height is size units.</summary>
    public static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        float x, y;
        if (Orthographic)
        {
            x = view.X / (OrthographicSize * Aspect);
            y = view.Y / OrthographicSize;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            // Behind the camera the point still maps, mirrored, as a projection does.
            var d = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
            x = view.X / (d * t * Aspect);
            y = view.Y / (d * t);
        }
        return new Vector3((x + 1f) / 2f, (y + 1f) / 2f, view.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var x = viewport.X * 2f - 1f;
        var y = viewport.Y * 2f - 1f;
        Vector3 view;
        if (Orthographic)
            view = new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, viewport.Z);
        else
        {
            var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            view = new Vector3(x * viewport.Z * t * Aspect, y * viewport.Z * t, viewport.Z);
        }
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The line of world points under a screen point: an origin on the near plane and a unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1f));
        return (near, Vector3.Normalize(far - near));
    }
}
