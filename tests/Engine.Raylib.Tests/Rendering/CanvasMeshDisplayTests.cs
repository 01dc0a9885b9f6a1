/*
 * Renders canvas scenes in a real window and judges them by sampling single pixels or counting
 * matching ones. Each test builds its scene, steps the host so that it is laid out and drawn,
 * takes a shot, and turns object or canvas positions into image pixels. Colour checks use
 * tolerances through a channel distance or a luminance, because lighting and blending shift the
 * exact values. The host and a temporary folder for the image files belong to one test instance
 * and are removed after it.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using RenderBench;
using Tavix.Tests.Support;

namespace Tavix.Tests.Rendering;

/// <summary>Meshes and sparks under a canvas, in a real window under Xvfb, checked by the pixels of a screenshot.</summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class CanvasMeshDisplayTests : IDisposable
{
    private readonly RaylibHost _host = new() { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-canvas3d-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private Texture2D Shot(string name)
    {
        var path = Path.Combine(_dir, name);
        // The PNG goes to the temporary folder, which Dispose deletes, so a copy is made only when
        // the environment variable names a folder. The pixels returned come from a separate
        // capture, not from the file, and no frame is stepped in between.
        _host.SaveScreenshot(path);
        // Kept where a person can look at it after the run.
        var keep = Environment.GetEnvironmentVariable("TAVIX_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return _host.CaptureScreen();
    }

    [Fact]
    public void The_table_shows_the_stone_over_the_window_under_its_tag_the_caps_the_sparks_and_the_shelf_mask()
    {
        var table = new TableScene(_host.Scene);
        // Thirty steps of 1/60 s give the emitter about half a second, enough for sparks to be in
        // flight when the shot is taken.
        _host.Step(30);
        var shot = Shot("table.png");

        var backdrop = table.Window.GetComponent<Image>()!.Color.ToColor32();
        var stone = Pixel(shot, table.PixelOf(TableScene.StonePlace + new Vector3(0, 50, 0)));
        Assert.True(Distance(stone, backdrop) > 60, $"the stone hides the window behind it: {stone}");
        Assert.True(stone.R >= stone.B, $"the stone looks like rock: {stone}");
        var tag = TableScene.TagColor.ToColor32();
        Assert.True(Distance(Pixel(shot, table.PixelOf(new Vector3(TableScene.TagPlace, 0))), tag) < 12, "the tag, later in sibling order, covers the stone");

        var gem = Pixel(shot, table.PixelOf(TableScene.GemHalfPlace));
        Assert.True(gem.G > 120 && gem.G > gem.R + 50 && gem.G > gem.B + 20, $"the gem cap is bright green: {gem}");
        // The failed cut's face: the rock's own material greyed to half.
        var grey = Pixel(shot, table.PixelOf(TableScene.GreyHalfPlace));
        Assert.True(Math.Abs(grey.R - grey.G) < 20 && Math.Abs(grey.G - grey.B) < 20 && Luminance(grey) is > 15 and < 90, $"the failed cut's cap is a dull grey: {grey}");

        // Sparks move, so no single pixel can be relied on; the box spans 400 by 250 canvas units
        // above the saw and the bright orange pixels in it are counted.
        var sparks = CountPixels(shot, table.PixelOf(TableScene.SparkPlace + new Vector3(-150, 250, 0)), table.PixelOf(TableScene.SparkPlace + new Vector3(250, 0, 0)),
            p => p.R > 200 && p.G > 80 && p.B < 150);
        Assert.True(sparks > 40, $"orange sparks fly above the saw: {sparks} pixels");
        var saw = Pixel(shot, table.PixelOf(TableScene.SawPlace + new Vector3(60, -60, 0)));
        Assert.True(Distance(saw, backdrop) > 60, $"the blade shows: {saw}");

        // The shelf stone stands across the mask's right edge: cut there, whole inside.
        var edge = TableScene.ShelfRect.xMax;
        // Samples six canvas units either side of the mask's right edge at the stone's height. The
        // stone reaches past both points, so backdrop at the outer one can only come from
        // clipping.
        var y = TableScene.ShelfStonePlace.Y;
        var inside = Pixel(shot, table.PixelOf(new Vector3(edge - 6, y, 0)));
        var outside = Pixel(shot, table.PixelOf(new Vector3(edge + 6, y, 0)));
        Assert.True(Distance(inside, TableScene.ShelfColor.ToColor32()) > 40, $"the stone shows inside the mask: {inside}");
        Assert.True(Distance(outside, backdrop) < 8, $"and is cut at its edge: {outside}");

        Assert.True(_host.MeshItemsDrawn >= 7, $"mesh items drawn: {_host.MeshItemsDrawn}");
    }

    [Fact]
    public void Clockwise_faces_show_anticlockwise_ones_are_culled_normals_towards_the_light_are_lit_and_gems_shine()
    {
        Scene.Active = _host.Scene;
        var lightObject = new GameObject("Light");
        // Travelling into the screen: faces whose normal points at the viewer are lit.
        var light = lightObject.AddComponent<Light>();
        light.Ambient = new Color(0.2f, 0.2f, 0.2f);
        var root = new GameObject("UIRoot", rectTransform: true);
        root.AddComponent<Canvas>();
        var material = new Material("Standard") { Color = new Color(0.8f, 0.8f, 0.8f) };
        // The three quads vary one thing at a time: the second reverses the normal but keeps the
        // winding, and the third keeps the normal towards the viewer but reverses the winding.
        // Black at the third is therefore culling, not missing light.
        var front = Quad(root.Transform, SimpleMeshes.Quad(true, -Vector3.UnitZ), new Vector3(-200, 300, -10), material);
        var away = Quad(root.Transform, SimpleMeshes.Quad(true, Vector3.UnitZ), new Vector3(200, 300, -10), material);
        var back = Quad(root.Transform, SimpleMeshes.Quad(false, -Vector3.UnitZ), new Vector3(0, -300, -10), material);
        // A gem's highlight: the light comes from behind the viewer, so the half-way vector is the normal.
        var gem = new Material("Legacy Shaders/Specular") { Color = new Color(0, 0, 0.5f) };
        gem.SetColor("_SpecColor", Color.white);
        // Both blue quads have no red in their base colour, so red in this one comes only from the
        // white specular colour, and the plain material beside it must show none.
        var shiny = Quad(root.Transform, SimpleMeshes.Quad(true, -Vector3.UnitZ), new Vector3(-200, -300, -10), gem);
        var dull = Quad(root.Transform, SimpleMeshes.Quad(true, -Vector3.UnitZ), new Vector3(200, -300, -10), new Material("Standard") { Color = new Color(0, 0, 0.5f) });
        _host.Step(2);
        var shot = Shot("winding.png");

        var lit = Luminance(Pixel(shot, PixelOf(front)));
        var unlit = Luminance(Pixel(shot, PixelOf(away)));
        // On the 0 to 255 scale the expected values are about 245 for the lit quad, 41 for the
        // unlit one and 153 for the dull one's blue; the ranges leave room around them.
        Assert.InRange(lit, 180, 255);          // 0.8 x (0.2 + 1)
        Assert.InRange(unlit, 25, 60);          // 0.8 x 0.2: only the ambient light
        Assert.Equal((0, 0, 0), Pixel(shot, PixelOf(back)));
        Assert.True(Pixel(shot, PixelOf(shiny)).R > 240, $"the highlight is white: {Pixel(shot, PixelOf(shiny))}");
        Assert.Equal(0, Pixel(shot, PixelOf(dull)).R);
        Assert.InRange(Pixel(shot, PixelOf(dull)).B, 145, 160); // 0.5 x (0.2 + 1)
        Assert.Equal(5, _host.MeshItemsDrawn); // the culled quad is sent; GL drops its faces
        Assert.True(light.Transform.Forward.Z > 0.99f);
        _ = back;
    }

    [Fact]
    public void The_hole_mask_darkens_the_screen_and_leaves_the_button_below_clear()
    {
        var bed = new HoleMaskBed(_host.Scene);
        _host.Step(2);
        var shot = Shot("hole-mask.png");

        var (cx, cy) = bed.ButtonPixel;
        Assert.True(Distance(Pixel(shot, (cx, cy)), HoleMaskBed.ButtonColor.ToColor32()) < 8, "the button shows through the hole");
        // Image rows count downwards, so subtracting 150 samples above the button.
        var dark = Pixel(shot, (cx, cy - 150));
        Assert.True(Luminance(dark) < 40, $"outside the hole the screen is dark: {dark}");
        // Four pixels past the button's half width, so a hole even slightly too wide would show up
        // here.
        var besideButton = Pixel(shot, (cx + bed.HalfWidthPixels + 4, cy));
        Assert.True(Luminance(besideButton) < 40, $"the hole is no wider than the button: {besideButton}");
    }

    private static GameObject Quad(Transform parent, Mesh mesh, Vector3 place, Material material)
    {
        var go = new GameObject("Quad");
        // Parented without keeping the world pose, so the place and the scale of 80 set next are
        // in canvas units.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = place;
        go.Transform.LocalScale = new Vector3(80);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static (int X, int Y) PixelOf(GameObject go)
    {
        var p = go.Transform.Position;
        // Works because the canvas lays its world units on screen pixels; Y is flipped, since
        // world Y rises from the bottom while image rows start at the top.
        return ((int)p.X, Screen.height - (int)p.Y);
    }

    private static (byte R, byte G, byte B) Pixel(Texture2D shot, (int X, int Y) at)
    {
        var c = shot.GetPixel32(at.X, at.Y);
        return (c.r, c.g, c.b);
    }

    private static int CountPixels(Texture2D shot, (int X, int Y) a, (int X, int Y) b, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        // The corners may come in any order, and the box is clamped to the image, so a box partly
        // outside it counts only what is visible. The upper bounds are exclusive.
        for (var y = Math.Max(0, Math.Min(a.Y, b.Y)); y < Math.Min(shot.Height, Math.Max(a.Y, b.Y)); y++)
            for (var x = Math.Max(0, Math.Min(a.X, b.X)); x < Math.Min(shot.Width, Math.Max(a.X, b.X)); x++)
                if (match(Pixel(shot, (x, y))))
                    n++;
        return n;
    }

    /// <summary>
    /// Sum of the channel differences, from 0 for equal colours to 765 for black against white;
    /// alpha is ignored.
    /// </summary>
    private static int Distance((byte R, byte G, byte B) p, Color32 c) => Math.Abs(p.R - c.r) + Math.Abs(p.G - c.g) + Math.Abs(p.B - c.b);

    /// <summary>
    /// The weights add up to 1000, so white gives 255 and pure green 149, with the fraction
    /// dropped.
    /// </summary>
    private static int Luminance((byte R, byte G, byte B) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;
}
