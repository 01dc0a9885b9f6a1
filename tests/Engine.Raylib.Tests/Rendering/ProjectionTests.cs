/*
 * Checks the matrices that Projection builds by pushing known points through them and reading the
 * normalized device coordinates that come out. Ndc does the transform and the perspective divide
 * for the camera and screen cases, and the last test checks the normal matrix with a dot product.
 * No window or shared state is involved.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Tavix.Tests.Rendering;

public class ProjectionTests
{
    private static Vector3 Ndc(Vector3 p, Matrix4x4 m)
    {
        // Vector4.Transform treats the point as a row vector, so combined matrices read left to
        // right. Dividing by W matters only for perspective; the other projections leave W at 1.
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void Perspective_maps_the_near_and_far_planes_to_gl_depth()
    {
        var m = Projection.Perspective(60, 1, 0.1f, 100f);

        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.1f), m).Z, 4);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 100f), m).Z, 4);
    }

    [Fact]
    public void The_view_looks_along_forward_with_right_to_the_right_and_up_up()
    {
        var go = GameObject.CreateTemplate("camera");
        go.Transform.Position = new Vector3(0, 0, -5);
        // View comes before projection because of the row vectors. The camera sits at z = -5
        // facing +z, so the origin lies 5 units ahead, between the planes at 0.1 and 100.
        var viewProjection = Projection.View(go.Transform) * Projection.Perspective(60, 1, 0.1f, 100f);

        var right = Ndc(new Vector3(1, 0, 0), viewProjection);
        var up = Ndc(new Vector3(0, 1, 0), viewProjection);

        Assert.True(right.X > 0 && Math.Abs(right.Y) < 1e-5);
        Assert.True(up.Y > 0 && Math.Abs(up.X) < 1e-5);
        Assert.InRange(Ndc(Vector3.Zero, viewProjection).Z, -1f, 1f);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var m = Projection.Orthographic(5, 2, 0.1f, 10f);

        // Size 5 puts y = 5 on the top edge, and aspect 2 widens the half width to 5 * 2 = 10.
        Assert.Equal(1f, Ndc(new Vector3(0, 5, 1), m).Y, 5);
        Assert.Equal(1f, Ndc(new Vector3(10, 0, 1), m).X, 5);
    }

    [Fact]
    public void Screen_pixels_map_from_the_top_left_corner()
    {
        var m = Projection.Screen(540, 960);

        Assert.Equal(new Vector3(-1, 1, 0), Ndc(Vector3.Zero, m));
        Assert.Equal(new Vector3(1, -1, 0), Ndc(new Vector3(540, 960, 0), m));
    }

    [Fact]
    public void Normals_of_a_scaled_model_stay_perpendicular_to_its_surface()
    {
        var model = Matrix4x4.CreateScale(4, 1, 1);
        // Stretching x by 4 turns the tangent (1, -1, 0) into (4, -1, 0), so the normal must
        // become proportional to (1/4, 1, 0): 4 * 1/4 - 1 = 0. Transforming the normal by the
        // model itself would give 16 - 1 = 15.
        var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(new Vector3(1, 1, 0)), Projection.Normal(model)));
        var tangent = Vector3.TransformNormal(Vector3.Normalize(new Vector3(1, -1, 0)), model);

        Assert.Equal(0f, Vector3.Dot(n, tangent), 4);
    }
}
