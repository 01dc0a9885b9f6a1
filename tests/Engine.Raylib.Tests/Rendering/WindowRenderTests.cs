/*
 * Renders small scenes in a real window and checks what reached the screen. Content takes two
 * routes: 2D batches are added to _canvas, and cameras, lights and meshes go into the host's
 * scene. A test then calls Step to draw, and reads pixels back through CaptureScreen or a saved
 * PNG; some also check draw counts, log lines or managed allocations. xUnit builds a new instance
 * for each test, so the host, canvas and temporary folder start fresh. Process-wide state such as
 * log sinks has to be undone by the test that changes it.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Tavix.Tests.Support;

namespace Tavix.Tests.Rendering;

/// <summary>A real window under Xvfb: draw, take a screenshot, check its pixels.</summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests : IDisposable
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);

    private readonly RaylibHost _host;
    /// <summary>
    /// Field initialisers run before the constructor body, so the canvas exists before the window
    /// opens.
    /// </summary>
    private readonly TestCanvas _canvas = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-render-").FullName;

    public WindowRenderTests()
    {
        _host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so one test's window and canvas are gone before
    /// the next test starts.
    /// </summary>
    public void Dispose()
    {
        _canvas.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_window_is_portrait_540_by_960_and_sets_the_screen_size()
    {
        _host.Step();

        Assert.Equal((540, 960), (Screen.width, Screen.height));
        Assert.False(_host.ShouldClose);
    }

    [Fact]
    public void A_screenshot_shows_the_textured_quad_the_chinese_text_and_the_lit_mesh()
    {
        var scene = _host.Scene;
        TestScenes.AddCamera(scene, new Vector3(0, 0, -4));
        TestScenes.AddLightFromTheLeft(scene);
        // Turned by 45 degrees, the cube has an edge towards the camera, with one face left of x =
        // 270 and one right of it. The brightness checks below rely on that.
        TestScenes.AddCube(scene, new Material("Standard") { Color = new Color(0.8f, 0.8f, 0.8f) }, Vector3.Zero, 45, 1.5f);

        // Red texture whose bottom quarter is blue: the quad must show it the right way up.
        var texture = TestScenes.Solid(s_red, 16);
        // Row 0 is the image's top. The quad spans y 40 to 200, ten pixels a texel, so blue begins
        // at y = 160: the sample at y = 100 falls in row 6 (red) and the one at 190 in row 15
        // (blue).
        for (var y = 12; y < 16; y++)
            for (var x = 0; x < 16; x++)
                texture.SetPixel32(x, y, s_blue);
        // Without blending between texels, the samples keep the exact red and blue.
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        _canvas.Batches.Add(TestScenes.Quad(texture, new Rect(40, 40, 160, 160)));
        var text = new CanvasBatch();
        var textArea = new Rect(0, 820, 540, 80);
        TextMeshBuilder.AppendText(text, Font.Default!, "切石头 开始游戏", 48, textArea, TextAlign.Center,
            new Color32(255, 255, 255, 255), TextVerticalAlign.Middle);
        _canvas.Batches.Add(text);

        _host.Step(3);
        var path = Path.Combine(_dir, "frame.png");
        _host.SaveScreenshot(path);

        var png = PngImage.Load(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var bg = TestScenes.Background.ToColor32();
        AssertColor((bg.r, bg.g, bg.b), png[5, 5], "background");

        AssertColor((255, 0, 0), png[120, 100], "quad centre");
        AssertColor((0, 0, 255), png[120, 190], "quad bottom (the texture's bottom rows)");
        // The quad ends at x = 200, so this is 20 pixels past its edge.
        AssertColor((bg.r, bg.g, bg.b), png[220, 120], "right of the quad");

        var inked = 0;
        var total = 0;
        for (var y = (int)textArea.y; y < textArea.yMax; y++)
        {
            for (var x = 0; x < 540; x++)
            {
                total++;
                if (Differs(png[x, y], (bg.r, bg.g, bg.b)))
                    inked++;
            }
        }
        // The strip has 540 x 80 = 43,200 pixels. The lower bound fails when text is missing or
        // barely drawn, the upper one (21,600) when the strip is filled.
        Assert.InRange(inked, 1500, total / 2);
        // A full row 40 pixels above the strip, to catch text placed too high.
        for (var x = 0; x < 540; x++)
            AssertColor((bg.r, bg.g, bg.b), png[x, 780], "above the text");
        // Seven characters and a space at size 48 leave wide margins in a 540-pixel line, so x =
        // 10 has ink only if the text starts at the left.
        Assert.False(Differs(png[10, 860], (bg.r, bg.g, bg.b)), "the text is centred, the line's start is empty");

        // The samples lie 60 pixels either side of the cube's front edge, on the window's middle
        // row.
        var lit = Luminance(png[270 - 60, 480]);
        var shadowed = Luminance(png[270 + 60, 480]);
        Assert.True(lit > shadowed + 60, $"lit side {lit}, shadowed side {shadowed}");
        Assert.True(shadowed > Luminance(png[5, 5]) - 30, "the shadowed side still gets the ambient light");
        Assert.Equal(1, _host.MeshItemsDrawn);
        // The quad and the text are counted as two batches, the cube as the single mesh item.
        Assert.Equal(2, _host.CanvasBatchesDrawn);
    }

    [Fact]
    public void A_changed_texture_is_uploaded_again()
    {
        var texture = TestScenes.Solid(s_red);
        _canvas.Batches.Add(TestScenes.Quad(texture, new Rect(100, 100, 100, 100)));
        _host.Step();
        AssertColor((255, 0, 0), Pixel(_host.CaptureScreen(), 150, 150), "before");

        // The quad and the texture object stay the same, so green can reach the screen only if the
        // new pixels are sent again after Apply.
        texture.Fill(s_green);
        texture.Apply();
        _host.Step();

        AssertColor((0, 255, 0), Pixel(_host.CaptureScreen(), 150, 150), "after");
    }

    [Fact]
    public void A_large_texture_goes_up_the_right_way_round_without_a_copy_of_its_pixels()
    {
        // A first frame with a small quad gets one-time allocations out of the way before the
        // measurement. It sits at x = 400, clear of the large quad.
        _canvas.Batches.Add(TestScenes.Quad(TestScenes.Solid(s_green), new Rect(400, 100, 50, 50)));
        _host.Step();
        // 1,000 rows: the last band of rows is a short one. The top half red, the bottom half blue.
        var texture = new Texture2D(1024, 1000, "Large");
        texture.Fill(s_red);
        for (var y = 500; y < texture.Height; y++)
            for (var x = 0; x < texture.Width; x++)
                texture.SetPixel32(x, y, s_blue);
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        _canvas.Batches.Add(TestScenes.Quad(texture, new Rect(100, 100, 200, 200)));
        // Read after the texture is built, so its own pixel buffer is not counted. The counter
        // covers managed memory allocated by this thread, not native memory.
        var before = GC.GetAllocatedBytesForCurrentThread();

        _host.Step();

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 1,024 x 1,000 pixels at four bytes each come to 4,096,000 bytes. A managed copy of them
        // would break the limit, while small per-frame objects fit under it.
        Assert.True(allocated < texture.Pixels.Length / 8, $"{allocated} bytes allocated uploading {texture.Pixels.Length} bytes of pixels");
        var shot = _host.CaptureScreen();
        // The quad shows 1,000 rows in 200 pixels, five rows a pixel: y = 101 falls near row 7 and
        // y = 298 near row 992. Sampling near both ends shows a flipped image or a misplaced last
        // band.
        AssertColor((255, 0, 0), Pixel(shot, 100, 101), "the image's top row at the top");
        AssertColor((0, 0, 255), Pixel(shot, 100, 298), "its bottom row at the bottom");
    }

    [Fact]
    public void A_bundle_texture_goes_up_from_the_bundle_and_its_pixels_are_unpacked_only_when_read()
    {
        // Draws once before measuring, so first-frame allocations do not count against the bundle
        // texture.
        _canvas.Batches.Add(TestScenes.Quad(TestScenes.Solid(s_green), new Rect(400, 100, 50, 50)));
        _host.Step();
        // This is only the source of the encoded bytes; the texture drawn below is loaded from the
        // bundle file.
        var image = new Texture2D(1024, 1000, "Large") { FilterMode = FilterMode.Point };
        image.Fill(s_red);
        for (var y = 500; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                image.SetPixel32(x, y, s_blue);
        var writer = new BundleWriter();
        writer.Add("assets/large.png", BundleAssetKind.Texture, AssetCodec.EncodeTexture(image, Array.Empty<Sprite>()));
        var path = Path.Combine(_dir, "large.ab");
        File.WriteAllBytes(path, writer.ToBytes());
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            // Opening the bundle is left out of the count; loading the asset and uploading it are
            // both in it.
            var before = GC.GetAllocatedBytesForCurrentThread();

            var texture = bundle.LoadAsset<Texture2D>("assets/large.png")!;
            _canvas.Batches.Add(TestScenes.Quad(texture, new Rect(100, 100, 200, 200)));
            _host.Step();

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Unpacking the pixels into a managed array during load or upload would exceed this
            // eighth.
            Assert.True(allocated < image.Pixels.Length / 8, $"{allocated} bytes allocated loading and uploading {image.Pixels.Length} bytes of pixels");
            var shot = _host.CaptureScreen();
            AssertColor((255, 0, 0), Pixel(shot, 100, 101), "the image's top row at the top");
            AssertColor((0, 0, 255), Pixel(shot, 100, 298), "its bottom row at the bottom");
            // Reading them unpacks them; written and applied, the texture goes up from memory again.
            Assert.Equal(s_blue, texture.GetPixel32(3, 999));
            // The quad squeezes 1,024 columns into 200 pixels, about 5 a pixel. Sixteen green
            // columns therefore cover about three pixels, enough to fill the sampled one at x =
            // 100.
            for (var y = 0; y < 1000; y++)
                for (var x = 0; x < 16; x++)
                    texture.SetPixel32(x, y, s_green);
            texture.Apply();
            _host.Step();
            AssertColor((0, 255, 0), Pixel(_host.CaptureScreen(), 100, 200), "the written column");
        }
        finally
        {
            // Runs even when a check fails, and before Dispose deletes the folder that holds the
            // bundle file.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_still_frame_of_two_cameras_a_lit_mesh_and_a_quad_makes_no_garbage()
    {
        var scene = _host.Scene;
        TestScenes.AddCamera(scene, new Vector3(0, 0, -4));
        // The second camera keeps the first one's picture, so both passes contribute to the frame.
        TestScenes.AddCamera(scene, new Vector3(0, 0, -6)).ClearColor = false;
        TestScenes.AddLightFromTheLeft(scene);
        TestScenes.AddCube(scene, new Material("Standard") { Color = new Color(0.8f, 0.8f, 0.8f) }, Vector3.Zero, 45, 1.5f);
        _canvas.Batches.Add(TestScenes.Quad(TestScenes.Solid(s_red), new Rect(40, 40, 160, 160)));
        // Ten frames let caches and buffers reach their final size; the 30 measured frames must
        // then allocate nothing at all, so even one small object fails the test.
        _host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();

        _host.Step(30);

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 30 still frames");
    }

    [Fact]
    public void A_clip_rectangle_cuts_a_batch()
    {
        var quad = TestScenes.Quad(TestScenes.Solid(s_red), new Rect(100, 100, 200, 200));
        // The clip keeps x 100 to 150 of a quad that reaches x = 300. The sample at x = 200 is
        // thus inside the quad but cut away, and with no camera in the scene the window is black
        // there.
        quad.Clip = new Rect(100, 100, 50, 200);
        _canvas.Batches.Add(quad);
        _host.Step();

        var shot = _host.CaptureScreen();

        AssertColor((255, 0, 0), Pixel(shot, 120, 250), "inside the clip");
        AssertColor((0, 0, 0), Pixel(shot, 200, 250), "outside the clip");
    }

    [Fact]
    public void Vertex_colours_tint_canvas_batches_and_alpha_blends()
    {
        _canvas.Batches.Add(TestScenes.Quad(null, new Rect(0, 0, 540, 960), new Color32(0, 0, 255, 255)));
        // Added second, so it blends over the blue. Alpha 128 is about 0.502, which gives red near
        // 128 and blue near 127; in the reverse order the opaque blue would cover the red.
        _canvas.Batches.Add(TestScenes.Quad(null, new Rect(100, 100, 100, 100), new Color32(255, 0, 0, 128)));
        _host.Step();

        var p = Pixel(_host.CaptureScreen(), 150, 150);

        Assert.InRange(p.R, 120, 136);
        Assert.InRange(p.B, 120, 136);
    }

    [Fact]
    public void A_shader_registered_by_name_draws_canvas_batches_and_meshes()
    {
        // The fragment shader writes constant magenta, a colour the white quad could not get from
        // its own vertices.
        ShaderLibrary.Register("Tests/UI/Magenta", UiVertex, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }\n", CullMode.Off);
        ShaderLibrary.Register("Tests/Flat", MeshVertex, "#version 330\nuniform vec4 _Tint;\nout vec4 finalColor;\nvoid main() { finalColor = _Tint; }\n");
        var quad = TestScenes.Quad(null, new Rect(20, 20, 60, 60));
        quad.Material = new Material("Tests/UI/Magenta");
        _canvas.Batches.Add(quad);
        TestScenes.AddCamera(_host.Scene, new Vector3(0, 0, -4));
        var flat = new Material("Tests/Flat");
        // The mesh shader outputs only this uniform, so cyan on screen shows both that the shader
        // ran and that the material's value reached it by name.
        flat.SetColor("_Tint", new Color(0, 1, 1));
        TestScenes.AddCube(_host.Scene, flat, Vector3.Zero, 30);
        _host.Step();

        var shot = _host.CaptureScreen();

        AssertColor((255, 0, 255), Pixel(shot, 50, 50), "registered canvas shader");
        AssertColor((0, 255, 255), Pixel(shot, 270, 480), "registered mesh shader with a material colour");
    }

    [Fact]
    public void An_unknown_shader_draws_with_the_default_and_says_so_once()
    {
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            TestScenes.AddCamera(_host.Scene, new Vector3(0, 0, -4));
            TestScenes.AddCube(_host.Scene, new Material("No/Such Shader") { Color = new Color(1, 1, 0) }, Vector3.Zero, 0);
            // Three frames draw the cube three times, so a warning repeated for each frame would
            // fail the single-message check.
            _host.Step(3);

            var p = Pixel(_host.CaptureScreen(), 270, 480);

            // The scene has no light, so the limits are low: red and green need only stand clearly
            // above blue.
            Assert.True(p.R > 40 && p.G > 40 && p.B < 20, $"drawn lit-less in yellow by the default shader: {p}");
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("No/Such Shader"));
        }
        finally
        {
            // The log is shared by the process; a sink left behind would go on collecting messages
            // from later tests.
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void Inactive_objects_and_other_layers_are_not_drawn()
    {
        var camera = TestScenes.AddCamera(_host.Scene, new Vector3(0, 0, -4));
        // A mask with only bit 0 set admits layer 0. Layer 5 would need bit 5 (32), so the green
        // cube is skipped although it is active.
        camera.CullingMask = 1 << 0;
        var hidden = TestScenes.AddCube(_host.Scene, new Material("Unlit/Color") { Color = new Color(1, 0, 0) }, new Vector3(-1, 0, 0), 0, 0.5f);
        hidden.SetActive(false);
        var otherLayer = TestScenes.AddCube(_host.Scene, new Material("Unlit/Color") { Color = new Color(0, 1, 0) }, new Vector3(1, 0, 0), 0, 0.5f);
        otherLayer.Layer = 5;
        TestScenes.AddCube(_host.Scene, new Material("Unlit/Color") { Color = new Color(0, 0, 1) }, Vector3.Zero, 0, 0.5f);
        _host.Step();

        // The pixel check sees only the middle cube; this count is what rules out the two at the
        // sides.
        Assert.Equal(1, _host.MeshItemsDrawn);
        AssertColor((0, 0, 255), Pixel(_host.CaptureScreen(), 270, 480), "the one drawn cube");
    }

    [Fact]
    public void Sub_meshes_draw_with_their_own_materials_and_a_large_one_unindexed()
    {
        TestScenes.AddCamera(_host.Scene, new Vector3(0, 0, -4));
        // Left half: a small indexed triangle pair; right half: 24000 copies of one quad's triangles,
        // 72000 distinct vertices, more than 16-bit indices reach.
        var vertices = new List<Vector3> { new(-1, -1, 0), new(-1, 1, 0), new(0, 1, 0), new(0, -1, 0) };
        var left = new[] { 0, 1, 2, 0, 2, 3 };
        var right = new List<int>();
        // Each pass adds the same right-hand quad as six new vertices. The left half holds 0 to 3,
        // so b starts at 4, then 10, and the last index is 4 + 72,000 - 1 = 72,003, above the
        // 16-bit limit of 65,535.
        for (var i = 0; i < 12000; i++)
        {
            var b = vertices.Count;
            vertices.AddRange(new Vector3[] { new(0, -1, 0), new(0, 1, 0), new(1, 1, 0), new(0, -1, 0), new(1, 1, 0), new(1, -1, 0) });
            right.AddRange(new[] { b, b + 1, b + 2, b + 3, b + 4, b + 5 });
        }
        var mesh = new Mesh("Two parts") { Vertices = vertices.ToArray() };
        mesh.SetTriangles(left, 0);
        mesh.SetTriangles(right.ToArray(), 1);
        // The GameObject constructor is given no scene, so the host's scene is made the active one
        // first.
        Scene.Active = _host.Scene;
        var go = new GameObject("Parts");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Materials pair with sub-meshes by position: red for triangle list 0, green for list 1.
        go.AddComponent<MeshRenderer>().SetSharedMaterials(new[]
        {
            new Material("Unlit/Color") { Color = new Color(1, 0, 0) },
            new Material("Unlit/Color") { Color = new Color(0, 1, 0) },
        });
        _host.Step();

        var shot = _host.CaptureScreen();

        Assert.Equal(2, _host.MeshItemsDrawn);
        // The halves meet at x = 270, so samples 40 pixels to each side fall in different
        // sub-meshes.
        AssertColor((255, 0, 0), Pixel(shot, 270 - 40, 480), "sub-mesh 0");
        AssertColor((0, 255, 0), Pixel(shot, 270 + 40, 480), "sub-mesh 1, unindexed");
    }

    [Fact]
    public void A_depth_only_camera_draws_over_the_one_before_it()
    {
        var first = TestScenes.AddCamera(_host.Scene, new Vector3(0, 0, -4));
        var second = TestScenes.AddCamera(_host.Scene, new Vector3(0, 0, -4));
        // Together with Depth = 1 this makes the second camera draw later and keep the first one's
        // colours.
        second.ClearColor = false;
        second.Depth = 1;
        second.CullingMask = 1 << 3;
        first.CullingMask = 1 << 0;
        // The first camera's cube stands in front; the second camera clears depth only, so its cube shows on top.
        TestScenes.AddCube(_host.Scene, new Material("Unlit/Color") { Color = new Color(1, 0, 0) }, new Vector3(0, 0, -1), 0);
        // From the camera at z = -4 this cube is 5 units away and the red one 3. With the first
        // camera's depth values still in place, red would hide it.
        var onTop = TestScenes.AddCube(_host.Scene, new Material("Unlit/Color") { Color = new Color(0, 0, 1) }, new Vector3(0, 0, 1), 0, 0.5f);
        onTop.Layer = 3;
        _host.Step();

        var shot = _host.CaptureScreen();

        AssertColor((0, 0, 255), Pixel(shot, 270, 480), "the later camera's cube");
        // At 110 pixels from the centre the sample is past the small blue cube but still on the
        // nearer, larger red one.
        AssertColor((255, 0, 0), Pixel(shot, 270 - 110, 480), "the earlier camera's cube around it");
        var bg = TestScenes.Background.ToColor32();
        AssertColor((bg.r, bg.g, bg.b), Pixel(shot, 5, 5), "the first camera's background");
    }

    [Fact]
    public void An_unloaded_texture_is_freed_and_draws_white()
    {
        var texture = TestScenes.Solid(s_red);
        _canvas.Batches.Add(TestScenes.Quad(texture, new Rect(100, 100, 100, 100)));
        _host.Step();
        AssertColor((255, 0, 0), Pixel(_host.CaptureScreen(), 150, 150), "before");

        // The batch still refers to the unloaded texture. The quad must stay visible in white; a
        // skipped batch would leave the black window showing.
        texture.Unload();
        _host.Step();

        AssertColor((255, 255, 255), Pixel(_host.CaptureScreen(), 150, 150), "after");
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_reported_with_raylibs_reason_and_replaced()
    {
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            // The vertex stage is valid, so the failure comes from the fragment source alone.
            ShaderLibrary.Register("Tests/Broken", MeshVertex, "#version 330\nvoid main() { this is not glsl; }\n");
            TestScenes.AddCamera(_host.Scene, new Vector3(0, 0, -4));
            TestScenes.AddCube(_host.Scene, new Material("Tests/Broken") { Color = new Color(1, 1, 1) }, Vector3.Zero, 0);
            _host.Step(2);

            // The cube still counts as drawn, so a shader that fails to compile does not make its
            // object disappear.
            Assert.Equal(1, _host.MeshItemsDrawn);
            Assert.Contains(log.Lines, l => l.Message.Contains("shader 'Tests/Broken' failed to compile"));
            // Raylib's own messages arrive in the engine log with this prefix, which is how the
            // compiler's reason can be read.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("raylib:", StringComparison.Ordinal));
            Assert.True(Luminance(Pixel(_host.CaptureScreen(), 270, 480)) > 60, "drawn with the default shader");
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    /// <summary>
    /// Position is the only input, under raylib's default names for the attribute and the matrix,
    /// so texture and vertex colours cannot affect the result.
    /// </summary>
    private const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Drops alpha, so screen checks compare colour alone.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(Texture2D shot, int x, int y)
    {
        var c = shot.GetPixel32(x, y);
        return (c.r, c.g, c.b);
    }

    private static void AssertColor((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual, string what) =>
        AssertColor(expected, (actual.R, actual.G, actual.B), what);

    /// <summary>
    /// Allows 3 steps per channel for rounding: (252, 3, 0) passes as red, (251, 0, 0) does not.
    /// The label says which sample failed.
    /// </summary>
    private static void AssertColor((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string what)
    {
        var ok = Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Adds up the three channel differences, so faint glyph edges do not count as ink: 20 on each
    /// channel makes 60 and is still background, 21 on each makes 63 and is not.
    /// </summary>
    private static bool Differs((byte R, byte G, byte B, byte A) p, (int R, int G, int B) bg) =>
        Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) > 60;

    /// <summary>
    /// The weights add up to 1,000, so the result stays within 0 to 255: white gives 255, pure
    /// green 149, pure red 76. The division drops the fraction.
    /// </summary>
    private static int Luminance((byte R, byte G, byte B, byte A) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;

    private static int Luminance((byte R, byte G, byte B) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;
}
