/*
 * Checks what a build leaves on disk: the bundles, the manifest in Config.json and the errors that
 * stop it. Tests either run the pipeline on the repository's content or write a few sources into a
 * temporary folder and build that. Results are read from the output files or from the context that
 * the run has filled. No bundle is opened through the engine, so the class has no need of the
 * shared collection.
 */
using System.Text.Json;
using Engine;
using Framework;

namespace PackBuilder.Tests;

public sealed class PackageOutputTests : IDisposable
{
    private readonly TempContent _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Maps each file's relative path to its bytes. Separators are turned into forward slashes so
    /// that keys such as Android/Art/Config.json match on every platform.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void Two_builds_of_unchanged_content_are_byte_identical()
    {
        var a = Path.Combine(_temp.Root, "a");
        var b = Path.Combine(_temp.Root, "b");
        foreach (var dir in new[] { a, b })
            new PackPipeline().Run(new PackContext(RepoPaths.Content, dir) { Log = _ => { } });
        var first = Files(a);
        var second = Files(b);
        // Directory listings come in no promised order, so the names are sorted first. Equal name
        // sets also make the lookup by name below sure to succeed.
        Assert.Equal(first.Keys.OrderBy(k => k), second.Keys.OrderBy(k => k));
        Assert.Contains("Android/Art/Config.json", first.Keys);
        foreach (var (name, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs between builds");
    }

    [Fact]
    public void Sample_content_holds_every_asset_kind()
    {
        var context = new PackContext(RepoPaths.Content, _temp.Out) { Log = _ => { } };
        new PackPipeline().Run(context);
        // The context's asset list is read after Run, which fills it.
        var kinds = context.Assets.Select(a => a.Kind).ToHashSet();
        // Walking the enum means a newly added kind fails here until the sample content includes
        // one. Fonts are the exception.
        foreach (var kind in Enum.GetValues<BundleAssetKind>().Where(k => k != BundleAssetKind.Font))
            Assert.Contains(kind, kinds);
    }

    /// <summary>
    /// The flag changes only the manifest key, which loses its runtime/ prefix when hash names are
    /// on. The bundle path is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, "runtime/ui/mixed/bigpanel")]
    [InlineData(true, "ui/mixed/bigpanel")]
    public void Manifest_names_are_lower_case_with_the_prefix_only_without_hash_names(bool hashNames, string key)
    {
        // No PNG lies beside this description, so width and height alone are enough to make a
        // texture.
        _temp.Write("UI/Mixed/BigPanel.png.json", """{ "width": 4, "height": 4 }""");
        _temp.Build(hashNames);
        var config = JsonSerializer.Deserialize<ManifestConfig>(File.ReadAllBytes(Path.Combine(_temp.Out, "Android", "Art", "Config.json")))!;
        Assert.Equal(hashNames, config.IsHashName);
        // Single both demands exactly one entry and returns it for the checks below.
        var item = Assert.Single(config.ManifestMap);
        Assert.Equal(key, item.Key);
        Assert.Equal("ui/mixed/bigpanel.ab", item.Value.Path);
        Assert.Equal((int)AssetTypeEnum.Texture, item.Value.Type);
    }

    [Fact]
    public void Depend_lists_what_references_need_deepest_first_and_the_own_bundle_last()
    {
        // Sets up a chain from layout to material to texture. Shared/bundle.json gives its folder
        // a bundle name of its own, and the layout's null mesh reference must be accepted without
        // adding a dependency.
        _temp.Write("Shared/bundle.json", """{ "name": "shared" }""")
            .Write("Shared/panel.png.json", """{ "width": 8, "height": 8 }""")
            .Write("Tex/T.png.json", """{ "width": 2, "height": 2 }""")
            .Write("Mat/M.mat.json", """{ "textures": { "_MainTex": "Tex/T.png" } }""")
            .Write("Win/A.prefab.json", """
                { "name": "A", "components": [ { "type": "MeshRenderer", "settings": { "SharedMaterial": { "$asset": "Mat/M.mat" } } } ],
                  "children": [ { "name": "c", "components": [ { "type": "MeshFilter", "settings": { "SharedMesh": null } } ] } ] }
                """)
            .Write("Atlas/I.spriteatlas.json", """{ "sprites": [ { "source": "Atlas/I/coin.png" } ] }""")
            .Write("Atlas/I/coin.png.json", """{ "width": 4, "height": 4 }""");
        var context = _temp.Build();
        var a = context.Assets.Single(x => x.AssetPath == "Win/A.prefab");
        // The layout names only the material, so the texture's bundle is found by following the
        // material's own reference. Loading in list order opens each bundle after those it needs.
        Assert.Equal(new[] { "tex/t.ab", "mat/m.ab", "win/a.ab" }, a.Depend);
        var config = JsonSerializer.Deserialize<ManifestConfig>(File.ReadAllBytes(Path.Combine(_temp.Out, "Android", "Art", "Config.json")))!;
        // The atlas itself has no item; each sprite has one of type SpriteAtlas, and its input texture is not shipped alone.
        Assert.Equal(new[] { "runtime/atlas/i/coin", "runtime/mat/m", "runtime/shared/panel", "runtime/tex/t", "runtime/win/a" }, config.ManifestMap.Keys);
        // The coin is listed under its own path but typed as part of an atlas, not as a plain
        // texture.
        Assert.Equal((int)AssetTypeEnum.SpriteAtlas, config.ManifestMap["runtime/atlas/i/coin"].Type);
        // The bundle takes the name from bundle.json, so the path is shared.ab and not
        // shared/panel.ab.
        Assert.Equal("shared.ab", config.ManifestMap["runtime/shared/panel"].Path);
    }

    [Fact]
    public void Stale_bundles_from_an_earlier_build_are_removed()
    {
        _temp.Write("A/x.txt", "x").Write("B/y.txt", "y");
        _temp.Build();
        // Only the source is deleted; the second build into the same output folder has to notice
        // that b/y.ab no longer belongs there, while keeping a/x.ab.
        File.Delete(Path.Combine(_temp.Content, "assets", "B", "y.txt"));
        _temp.Build();
        Assert.True(File.Exists(Path.Combine(_temp.Out, "Android", "Art", "a", "x.ab")));
        Assert.False(File.Exists(Path.Combine(_temp.Out, "Android", "Art", "b", "y.ab")));
    }

    /// <summary>
    /// The rows cover a missing asset, sprite, node and material texture. Messages give a node's
    /// path with the root's name, as in W/Icon, while a $node reference leaves the root out, as in
    /// Body/Head.
    /// </summary>
    [Theory]
    [InlineData("Win/W.prefab.json", """{ "name": "W", "children": [ { "name": "Icon", "components": [ { "type": "MeshRenderer", "settings": { "SharedMaterial": { "$asset": "Mat/Missing.mat" } } } ] } ] }""",
        "Win/W.prefab.json node 'W/Icon' MeshRenderer.SharedMaterial -> 'Mat/Missing.mat': no such asset")]
    [InlineData("Win/W.prefab.json", """{ "name": "W", "components": [ { "type": "Probe", "settings": { "Icon": { "$asset": "Tex/T.png", "$sub": "nope" } } } ] }""",
        "Win/W.prefab.json node 'W' Probe.Icon -> 'Tex/T.png' sprite 'nope': no such sprite")]
    [InlineData("Win/W.prefab.json", """{ "name": "W", "components": [ { "type": "Probe", "settings": { "Target": { "$node": "Body/Head" } } } ], "children": [ { "name": "Body" } ] }""",
        "Win/W.prefab.json node 'W' Probe.Target -> node 'Body/Head': no such node")]
    [InlineData("Mat/M.mat.json", """{ "textures": { "_MainTex": "Tex/Gone.png" } }""",
        "Mat/M.mat.json texture _MainTex -> 'Tex/Gone.png': no such asset")]
    public void A_dangling_reference_fails_the_build_naming_both_ends(string file, string json, string expected)
    {
        // The texture exists in every row, so the row asking for sprite "nope" fails on the sprite
        // and not on the file.
        _temp.Write("Tex/T.png.json", """{ "width": 2, "height": 2 }""").Write(file, json);
        var ex = Assert.Throws<PackBuildException>(() => _temp.Build());
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("dangling reference: ", ex.Message);
    }

    /// <summary>
    /// The sprite starts at 2 and is 4 wide, so it ends at 6 on a texture of 4. The second mesh
    /// uses index 5 with a single position. The last row has an extension the build does not know.
    /// </summary>
    [Theory]
    [InlineData("A/x.png.json", """{ "width": 4, "height": 4, "sprites": [ { "rect": [2, 2, 4, 4] } ] }""", "does not fit")]
    [InlineData("A/x.png.json", """{ "width": 0, "height": 4 }""", "width and height")]
    [InlineData("A/x.mesh.json", """{ "generator": "teapot" }""", "unknown mesh generator")]
    [InlineData("A/x.mesh.json", """{ "positions": [[0,0,0]], "subMeshes": [[0, 0, 5]] }""", "out of range")]
    [InlineData("A/x.exe", "MZ", "unknown kind of content file")]
    public void Bad_sources_fail_with_the_file_named(string file, string text, string expected)
    {
        _temp.Write(file, text);
        var ex = Assert.Throws<PackBuildException>(() => _temp.Build());
        Assert.Contains(file, ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Two_assets_with_one_manifest_name_fail_the_build()
    {
        // Manifest names drop the extension, so the text and the texture would both be called
        // a/stone and one would hide the other.
        _temp.Write("A/stone.txt", "t").Write("A/stone.png.json", """{ "width": 1, "height": 1 }""");
        var ex = Assert.Throws<PackBuildException>(() => _temp.Build());
        Assert.Contains("a/stone", ex.Message);
    }

    [Fact]
    public void The_command_line_builds_into_the_platform_folder()
    {
        _temp.Write("A/x.txt", "x");
        // Main returns 0 for a finished build and 2 when a needed option is missing, here --out in
        // the last call.
        Assert.Equal(0, Program.Main(new[] { "--content", _temp.Content, "--out", _temp.Out, "--platform", "Android" }));
        Assert.True(File.Exists(Path.Combine(_temp.Out, "Android", "Art", "Config.json")));
        Assert.Equal(2, Program.Main(new[] { "--content", _temp.Content }));
    }
}
