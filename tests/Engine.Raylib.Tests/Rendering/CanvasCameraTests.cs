/*
 * Covers the mapping between world, screen and canvas coordinates, and the order in which a canvas
 * hands out its draw batches, all on a headless host with a 540 by 960 screen. Most tests build
 * the shared table scene, step the host once so that the layout and cameras are in place, and then
 * compare positions or collected batches. Screen sizes and the active scene are static state, so
 * the constructor sets them before any object is created, and Dispose restores the sizes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using RenderBench;

namespace Tavix.Tests.Rendering;

/// <summary>The cameras' point conversions, the canvas's own camera and its 3D items, without a window.</summary>
public sealed class CanvasCameraTests : IDisposable
{
    private readonly int _savedWidth = Screen.width;
    private readonly int _savedHeight = Screen.height;
    private readonly HeadlessHost _host;

    public CanvasCameraTests()
    {
        // Every expected number below rests on this size: the centre is (270, 480), and 540 pixels
        // over 720 canvas units gives the scale 0.75.
        Screen.width = 540;
        Screen.height = 960;
        _host = new HeadlessHost();
        Scene.Active = _host.Scene;
    }

    public void Dispose()
    {
        _host.Dispose();
        Screen.width = _savedWidth;
        Screen.height = _savedHeight;
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 30f, -45f, 10f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 20f, 90f, -90f)]
    public void World_to_screen_and_back_returns_the_point(bool orthographic, float ex, float ey, float ez)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1, 2, -3);
        camera.Transform.EulerAngles = new Vector3(ex, ey, ez);
        // The offset is built from the camera's own axes, so whatever the rotation the point lies
        // 6 ahead, 0.7 to the right and 0.4 down. That is why one set of assertions serves all the
        // rows.
        var world = camera.Transform.Position + camera.Transform.Forward * 6 + camera.Transform.Right * 0.7f + camera.Transform.Up * -0.4f;

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        // The Z of a screen point is the distance along the camera's forward axis, in world units,
        // which the inverse conversion needs to restore the point.
        Assert.Equal(6f, screen.Z, 3);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        Assert.True(screen.X > 270 && screen.Y < 480, "right of and below the centre");
    }

    [Fact]
    public void A_point_straight_ahead_is_the_screen_centre_and_the_vertical_view_edge_is_its_top()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // The angle is vertical: half of 90 degrees has a tangent of 1, so at depth 5 the view
        // reaches 5 units up and (0, 5, 5) lies on its top edge.
        camera.FieldOfView = 90;
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        var top = camera.WorldToScreenPoint(new Vector3(0, 5, 5)); // 45 degrees up
        Assert.Equal((270f, 480f), (centre.X, centre.Y));
        Assert.Equal(960f, top.Y, 2);
    }

    [Fact]
    public void The_canvas_places_its_camera_so_its_pixels_are_the_screen_and_maps_screen_points_to_canvas_units()
    {
        var table = new TableScene(_host.Scene);
        _host.Step();
        var camera = table.Camera;

        Assert.True(camera.Orthographic);
        // Half the screen height, which makes one world unit one pixel; the stone's world X and Y
        // can therefore be compared directly with its screen point.
        Assert.Equal(480f, camera.OrthographicSize);
        var stone = table.Stone.Transform.Position;
        var screen = camera.WorldToScreenPoint(stone);
        Assert.Equal(stone.X, screen.X, 2);
        Assert.Equal(stone.Y, screen.Y, 2);
        // The canvas plane is 100 canvas units from the camera, or 75 world units at the 0.75
        // scale, so the stone's depth is its own Z plus 75.
        Assert.Equal(stone.Z + 100 * 0.75f, screen.Z, 2);
        // 540 pixels across 720 canvas units: the stone's canvas place comes back from its pixel.
        var local = table.Canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
        Assert.Equal(TableScene.StonePlace.X, local.X, 2);
        Assert.Equal(TableScene.StonePlace.Y, local.Y, 2);
    }

    [Fact]
    public void Rectangle_points_agree_with_and_without_the_canvas_camera_and_follow_a_perspective_camera()
    {
        var table = new TableScene(_host.Scene);
        _host.Step();
        var tag = table.Tag.RectTransform;
        var pixel = RectTransformUtility.WorldToScreenPoint(table.Camera, tag.Position);
        Assert.Equal(new Vector2(tag.Position.X, tag.Position.Y), pixel);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(tag, pixel + new Vector2(15, 0), table.Camera, out var viaCamera));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(tag, pixel + new Vector2(15, 0), null, out var overlay));
        Assert.Equal(20f, viaCamera.X, 2); // 15 pixels are 20 canvas units
        Assert.Equal(overlay, viaCamera);

        // A camera that looks at the canvas from the side sees the rectangle foreshortened.
        var side = new GameObject("Side").AddComponent<Camera>();
        // Equal offsets in X and Z with a 45 degree yaw aim the camera straight at the tag's
        // centre, so the ray through that pixel must hit the rectangle at its local origin.
        side.Transform.Position = tag.Position + new Vector3(-300, 0, -300);
        side.Transform.EulerAngles = new Vector3(0, 45, 0);
        var seen = RectTransformUtility.WorldToScreenPoint(side, tag.Position);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(tag, seen, side, out var hit));
        Assert.True(hit.Length() < 0.01f, $"the tag's centre comes back as {hit}");
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(tag, seen, side));
    }

    [Fact]
    public void Meshes_and_sparks_come_out_between_the_elements_in_sibling_order_with_their_clip()
    {
        var table = new TableScene(_host.Scene);
        _host.Step();
        var batches = new List<CanvasBatch>();
        table.Canvas.CollectBatches(batches, 540, 960);

        // A batch without a mesh item holds ordinary elements and is named "ui". Neighbouring
        // elements merge into one such entry, while each mesh or spark source breaks the run, so
        // the list exposes the interleaving.
        var order = batches.Select(b => b.MeshItem?.Source.GameObject.Name ?? "ui").ToList();
        // Window, stone, tag, two pairs of halves, blade, sparks, shelf viewport, shelf stone, then the bars and buttons.
        Assert.Equal(new[] { "ui", "Stone", "ui", "left", "right", "left", "right", "jupian_l", "KGD", "ui", "stone01", "ui" }, order);
        var shelfStone = batches.Single(b => b.MeshItem?.Source.GameObject.Name == "stone01");
        Assert.NotNull(shelfStone.Clip);
        var mask = UiFixtureRect(table.Shelf);
        Assert.Equal(mask.xMin, shelfStone.Clip!.Value.xMin, 2);
        // The clip rectangle counts Y down from the top while world corners count up from the
        // bottom, so the mask's upper edge becomes the clip's smaller Y.
        Assert.Equal(960 - mask.yMax, shelfStone.Clip.Value.yMin, 2);
        Assert.Null(batches.Single(b => b.MeshItem?.Source.GameObject.Name == "Stone").Clip);
    }

    [Fact]
    public void A_sorting_order_lifts_a_renderer_over_later_elements_and_the_camera_leaves_out_other_layers()
    {
        var table = new TableScene(_host.Scene);
        table.Stone.GetComponent<MeshRenderer>()!.SortingOrder = 10;
        table.GreyHalf.Layer = 4;
        // The mask has one bit per layer; clearing bit 4 hides just the half moved to layer 4, and
        // the other half stays as the control.
        table.Camera.CullingMask = ~(1 << 4);
        _host.Step();
        var batches = new List<CanvasBatch>();
        table.Canvas.CollectBatches(batches, 540, 960);

        // Batches are drawn in list order, so the last one lies on top of everything else.
        Assert.Equal("Stone", batches[^1].MeshItem?.Source.GameObject.Name);
        Assert.DoesNotContain(batches, b => b.MeshItem?.Source.GameObject == table.GreyHalf);
        Assert.Contains(batches, b => b.MeshItem?.Source.GameObject == table.GemHalf);
    }

    [Fact]
    public void The_canvas_view_puts_the_screen_corners_at_the_clip_corners_and_nearer_points_at_smaller_depth()
    {
        var table = new TableScene(_host.Scene);
        _host.Step();
        var (view, projection) = table.Canvas.ViewMatrices(540, 960);
        // System.Numerics multiplies row vectors from the left, so the view has to come first in
        // the product.
        var m = view * projection;

        Assert.Equal(new Vector2(-1, -1), Clip(m, new Vector3(0, 0, 0)));
        Assert.Equal(new Vector2(1, 1), Clip(m, new Vector3(540, 960, 0)));
        // Negative Z is towards the viewer: 600 canvas units at scale 0.75 is 450 world units in
        // front of the plane. Its depth must be smaller than the plane's yet not below -1, where
        // GL would clip it.
        var near = Vector4.Transform(new Vector4(270, 480, -600 * 0.75f, 1), m);
        var far = Vector4.Transform(new Vector4(270, 480, 0, 1), m);
        Assert.InRange(near.Z, -1f, far.Z - 1e-4f);
    }

    [Fact]
    public void A_look_rotation_turns_forward_onto_the_direction()
    {
        var d = Vector3.Normalize(new Vector3(0.4f, 1f, -0.3f));
        var forward = Vector3.Transform(Vector3.UnitZ, TableScene.LookRotation(d));
        Assert.True(Vector3.Distance(d, forward) < 1e-4f, $"{forward}");
    }

    private static Vector2 Clip(Matrix4x4 m, Vector3 p)
    {
        // Divides by W to reach normalized coordinates and rounds to four places, so that the
        // callers can compare corners for exact equality.
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return new Vector2(MathF.Round(c.X / c.W, 4), MathF.Round(c.Y / c.W, 4));
    }

    private static Rect UiFixtureRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are taken as the minimum and maximum, which holds only for a rectangle
        // that is not rotated.
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }
}
