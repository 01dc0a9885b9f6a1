/*
 * Packs a small content folder holding a texture, sound, font, text, mesh, material and window
 * layout into bundles, then opens them and compares what loads with what was written. The
 * constructor writes and builds that content anew for each test, as xUnit makes one instance per
 * test. Tests reach the results through Open, and bundles that others refer to are opened first.
 * Loaded bundles sit in a process-wide table, so the class joins a shared collection, and Dispose
 * empties the table before the folder goes.
 */
using System.Numerics;
using Engine;

namespace PackBuilder.Tests;

[Collection(LoadedBundlesCollection.Name)]
public sealed class AssetRoundTripTests : IDisposable
{
    private readonly TempContent _temp = new();

    public AssetRoundTripTests()
    {
        // 3 x 2 pixels of four bytes give 24 bytes running 0, 10, ... 230, so none wraps past 255
        // and each differs, which exposes swapped channels or pixels.
        var rgba = new byte[3 * 2 * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 10);
        // Each source path becomes its own lower-case bundle: "Tex/pic.png" is built to tex/pic.ab
        // and loaded as "assets/runtime/tex/pic.png". The .json beside the picture holds its
        // import settings, while .mesh.json, .mat.json and .prefab.json are assets themselves and
        // lose the .json in their names.
        _temp.Write("Tex/pic.png", ImageFiles.EncodePng(3, 2, rgba))
            .Write("Tex/pic.png.json", """{ "filter": "Point", "sprites": [ { "name": "a", "rect": [0, 0, 2, 2], "pivot": [0, 1], "border": [1, 0, 1, 0] }, { "name": "b", "rect": [2, 0, 1, 1] } ] }""")
            .Write("Snd/beep.wav", WavCodec.Encode16(new[] { 0f, 0.5f, -0.5f, 1f }, 2, 8000))
            .Write("Fonts/tiny.ttf", new byte[] { 0, 1, 0, 0, 42 })
            .Write("Txt/hello.txt", "切石头")
            .Write("Mesh/q.mesh.json", """{ "positions": [[0,0,0],[0,1,0],[1,1,0]], "uvs": [[0,0],[0,1],[1,1]], "subMeshes": [[0,1,2],[2,1,0]] }""")
            .Write("Mat/m.mat.json", """{ "shader": "Unlit/Texture", "colors": { "_Color": [1, 0.5, 0, 1], "_Tint": "#00FF00" }, "floats": { "_Cutoff": 0.25 }, "textures": { "_MainTex": "Tex/pic.png", "_Mask": null } }""")
            .Write("Win/w.prefab.json", """
                {
                  "name": "Root", "layer": 5, "tag": "Win",
                  "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "anchoredPosition": [3, 4], "sizeDelta": [10, 20] },
                  "components": [ { "type": "PackBuilder.Tests.Probe", "settings": {
                      "Count": 7, "title": "标题", "Tint": "#FF000080", "Offset": [1.5, -2],
                      "Icon": { "$asset": "Tex/pic.png", "$sub": "b" }, "Target": { "$node": "Body/Head" }, "Body": { "$node": "Body" },
                      "Mat": { "$asset": "Mat/m.mat" },
                      "_frames": [ { "$asset": "Tex/pic.png", "$sub": "a" }, { "$asset": "Tex/pic.png", "$sub": "b" } ] } } ],
                  "children": [
                    { "name": "Body", "active": false, "transform": { "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
                      "children": [ { "name": "Head" } ] },
                    { "name": "Broken", "components": [ { "type": "NoSuchComponent" } ] }
                  ]
                }
                """);
        _temp.Build();
    }

    public void Dispose()
    {
        // Passing true destroys the loaded objects too. Without this the next test, which opens
        // bundles of the same names, would begin with these still in the table.
        AssetBundle.UnloadAllAssetBundles(true);
        _temp.Dispose();
    }

    /// <summary>
    /// Takes a lower-case path below the built art folder. LoadFromFile answers null when it can't
    /// open a bundle, so the throw makes a failing test name the bundle.
    /// </summary>
    private AssetBundle Open(string bundle) =>
        AssetBundle.LoadFromFile(Path.Combine(_temp.Out, "Android", "Art", bundle)) ?? throw new InvalidOperationException(bundle);

    [Fact]
    public void A_texture_comes_back_with_its_pixels_and_sprites()
    {
        var bundle = Open("tex/pic.ab");
        Assert.Equal(new[] { "assets/runtime/tex/pic.png" }, bundle.GetAllAssetNames());
        var texture = bundle.LoadAsset<Texture2D>("assets/runtime/tex/pic.png")!;
        Assert.Equal((3, 2, FilterMode.Point), (texture.Width, texture.Height, texture.FilterMode));
        // Pixel (1, 0) is the second of the first row, so it starts at byte 4: 40, 50, 60, 70. A
        // vertical flip on the way would give other numbers.
        Assert.Equal(new Color32(40, 50, 60, 70), texture.GetPixel32(1, 0));
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>("assets/runtime/tex/pic.png");
        Assert.Equal(new[] { "a", "b" }, sprites.Select(s => s.Name));
        Assert.Equal(new Rect(0, 0, 2, 2), sprites[0].Rect);
        Assert.Equal(new Vector2(0, 1), sprites[0].Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprites[0].Border);
        // Sprites point at the one loaded texture instead of carrying copies.
        Assert.Same(texture, sprites[1].Texture);
        // Asking a texture for a sprite gives its first sprite; loading twice gives the same object.
        Assert.Same(sprites[0], bundle.LoadAsset<Sprite>("assets/runtime/tex/pic.png"));
    }

    [Fact]
    public void Sound_text_font_and_mesh_come_back()
    {
        var clip = Open("snd/beep.ab").LoadAsset<AudioClip>("assets/runtime/snd/beep.wav")!;
        // Four interleaved samples over two channels make two frames.
        Assert.Equal((2, 8000, 2), (clip.Channels, clip.Frequency, clip.SampleFrames));
        // Storing as 16 bits rounds the samples, hence the comparison to three decimals.
        Assert.Equal(0.5f, clip.Samples[1], 3);
        Assert.Equal(-0.5f, clip.Samples[2], 3);
        Assert.Equal("切石头", Open("txt/hello.ab").LoadAsset<TextAsset>("assets/runtime/txt/hello.txt")!.Text);
        var font = Open("fonts/tiny.ab").LoadAsset<Font>("assets/runtime/fonts/tiny.ttf")!;
        Assert.Equal("tiny", font.Name);
        // Five bytes are no usable font, so this passes only while loading hands the data on
        // untouched.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 42 }, font.FontData.ToArray());
        var mesh = Open("mesh/q.ab").LoadAsset<Mesh>("assets/runtime/mesh/q.mesh")!;
        Assert.Equal(2, mesh.SubMeshCount);
        // The second submesh lists the same corners in reverse, so mixing up the two would show.
        Assert.Equal(new[] { 2, 1, 0 }, mesh.GetTriangles(1));
        Assert.Equal(new Vector2(0, 1), mesh.UV[1]);
        // The source gives no normals, yet the mesh has one for each of its three vertices.
        Assert.Equal(3, mesh.Normals.Length);
    }

    [Fact]
    public void A_material_finds_its_texture_in_another_loaded_bundle()
    {
        // The material names its picture by path and the picture lives in another bundle, so that
        // bundle is opened first.
        var texture = Open("tex/pic.ab").LoadAsset<Texture2D>("assets/runtime/tex/pic.png");
        var m = Open("mat/m.ab").LoadAsset<Material>("assets/runtime/mat/m.mat")!;
        Assert.Equal("Unlit/Texture", m.ShaderName);
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.Color);
        // "#00FF00" has no alpha digits and reads as opaque.
        Assert.Equal(new Color(0, 1, 0, 1), m.GetColor("_Tint"));
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Same(texture, m.MainTexture);
        // A texture slot written as null still counts as a property of the material.
        Assert.True(m.HasProperty("_Mask"));
    }

    [Fact]
    public void A_layout_becomes_a_template_with_components_settings_and_references()
    {
        // The layout's settings refer to the sprites and the material, so both bundles are open
        // before it loads.
        Open("tex/pic.ab");
        Open("mat/m.ab");
        // Collects the error that the unknown component is expected to log. The sink is registered
        // globally, so the finally block takes it out even when an assertion fails.
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            var root = Open("win/w.ab").LoadAsset<GameObject>("assets/runtime/win/w.prefab")!;
            // The loaded root is a template and belongs to no scene.
            Assert.Null(root.Scene);
            Assert.Equal(("Root", 5, "Win"), (root.Name, root.Layer, root.Tag));
            var rt = root.RectTransform!;
            Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(3, 4), new Vector2(10, 20)),
                (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta));
            var body = root.Transform.Find("Body")!;
            Assert.False(body.GameObject.ActiveSelf);
            // Body is described by "transform" and not "rect", so it gets a plain Transform, even
            // under a root with a RectTransform.
            Assert.IsNotType<RectTransform>(body);
            Assert.Equal(new Vector3(1, 2, 3), body.LocalPosition);
            Assert.Equal(new Vector3(2, 2, 2), body.LocalScale);
            Assert.Equal(90f, body.LocalEulerAngles.Y, 3);

            var probe = root.GetComponent<Probe>()!;
            // The layout spells the setting "title" while the field is Title, so the match ignores
            // case.
            Assert.Equal((7, "标题"), (probe.Count, probe.Title));
            // The last two digits are alpha: hex 80 is 128, about 0.5.
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.Tint);
            Assert.Equal(new Vector2(1.5f, -2), probe.Offset);
            Assert.Equal("b", probe.Icon!.Name);
            // A $node path starts at the root, and the member's type decides what it yields: the
            // Transform for Target, the GameObject for Body.
            Assert.Same(root.Transform.Find("Body/Head"), probe.Target);
            Assert.Same(body.GameObject, probe.Body);
            Assert.Equal("m", probe.Mat!.Name);
            // The list is set through the private field _frames, in the order of the layout.
            Assert.Equal(new[] { "a", "b" }, probe.Frames.Select(f => f.Name));
            // An unknown component type is logged as an error and the rest of the layout still
            // loads.
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("NoSuchComponent"));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void Unloading_with_objects_unloads_them_and_without_keeps_them()
    {
        var keep = Open("tex/pic.ab");
        var kept = keep.LoadAsset<Texture2D>("assets/runtime/tex/pic.png")!;
        // Unloading with false closes the bundle but leaves its objects alive, and the same file
        // can then be opened again below.
        keep.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.True(keep.IsDestroyed);
        var drop = Open("tex/pic.ab");
        var dropped = drop.LoadAsset<Sprite>("assets/runtime/tex/pic.png")!;
        drop.Unload(true);
        Assert.True(dropped.IsDestroyed);
        Assert.DoesNotContain(drop, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_background_open_gives_the_same_bundle_and_a_bad_file_gives_none()
    {
        // The open finishes in the background, so the test polls for up to five seconds before
        // reading the bundle.
        var request = AssetBundle.LoadFromFileAsync(Path.Combine(_temp.Out, "Android", "Art", "txt", "hello.ab"));
        SpinWait.SpinUntil(() => request.IsDone, 5000);
        Assert.Equal(new[] { "assets/runtime/txt/hello.txt" }, request.assetBundle!.GetAllAssetNames());
        var junk = Path.Combine(_temp.Root, "junk.ab");
        File.WriteAllText(junk, "not a bundle");
        // Wrong content and a missing file both give null, not an exception.
        Assert.Null(AssetBundle.LoadFromFile(junk));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_temp.Root, "missing.ab")));
    }
}
