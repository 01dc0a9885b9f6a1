/*
 * Exercises the bundle manager against a real package: reference counts, name lookup, search order
 * between folders, manifest filtering and the static facade in front of it. A test usually takes a
 * manager from the bed, loads by asset name, then inspects AssetbundleMap, where each open bundle
 * has a wrapper with a counter. A load counts the asset's own bundle and its dependencies, and an
 * unload takes those counts back. The bed is created afresh for each test and must be disposed,
 * since the manager and the open bundles live in static state.
 */
using Engine;

namespace Framework.Tests.Assets;

public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseHashNames swaps in another bed.
    /// </summary>
    private ResourceTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Call this before NewManager, as a manager belongs to the bed that was current when it was
    /// made. The old bed has to go first: its disposal clears the static loader state and would
    /// wipe the new bed's setup if it ran later.
    /// </summary>
    private void UseHashNames()
    {
        _bed.Dispose();
        _bed = new ResourceTestBed(hashNames: true);
    }

    /// <summary>
    /// Asks the engine instead of the manager, so a bundle opened twice shows up even if the map
    /// holds one entry. The leading slash makes the whole file name match: "shared.ab" does not
    /// count a file called "unshared.ab".
    /// </summary>
    private static int Opened(string bundleFile) =>
        AssetBundle.GetAllLoadedAssetBundles().Count(b => b.FilePath.EndsWith("/" + bundleFile, StringComparison.Ordinal));

    [Fact]
    public void Loading_twice_opens_each_bundle_once_and_counts_every_bundle_twice()
    {
        var mgr = _bed.NewManager();
        var first = mgr.Load<GameObject>("Win/A");
        var second = mgr.Load<GameObject>("Win/A");
        Assert.NotNull(first);
        Assert.Same(first, second);
        foreach (var file in new[] { "win/a.ab", "shared.ab", "mat/m.ab", "tex/t.ab" })
        {
            // The prefab uses the panel in shared.ab and the material in mat/m.ab, which in turn
            // uses tex/t.ab. Each of the two loads adds one to all four, so indirect dependencies
            // count as well.
            Assert.Equal(2, mgr.AssetbundleMap[file].Counter);
            Assert.Equal(1, Opened(file));
        }
        // The layout's references were found in the dependency bundles.
        Assert.Equal("panel", first!.Transform.Find("Icon")!.GetComponent<IconHolder>()!.Icon!.Name);
        // The texture's fill is "#FF0000FF", so opaque red here proves the chain from prefab to
        // material to texture was resolved.
        Assert.Equal(new Color32(255, 0, 0, 255), first.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.GetPixel32(0, 0));
    }

    [Fact]
    public void A_shared_bundle_is_unloaded_exactly_when_its_last_user_is()
    {
        var mgr = _bed.NewManager();
        var a = mgr.Load<GameObject>("Win/A")!;
        var b = mgr.Load<GameObject>("Win/B")!;
        var panel = b.GetComponent<IconHolder>()!.Icon!;
        Assert.Equal(2, mgr.AssetbundleMap["shared.ab"].Counter);

        // Takes one from each bundle A uses: win/a.ab and mat/m.ab go from 1 to 0 and close, while
        // shared.ab goes from 2 to 1 and keeps the panel alive for B.
        mgr.UnloadAsset("Win/A", false);
        Assert.DoesNotContain("win/a.ab", mgr.AssetbundleMap.Keys);
        Assert.DoesNotContain("mat/m.ab", mgr.AssetbundleMap.Keys);
        Assert.True(a.IsDestroyed);
        Assert.Equal(1, mgr.AssetbundleMap["shared.ab"].Counter);
        Assert.False(panel.IsDestroyed);

        mgr.UnloadAsset("Win/B", false);
        Assert.Empty(mgr.AssetbundleMap);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(0, Opened("shared.ab"));
    }

    [Fact]
    public void A_direct_load_of_a_shared_asset_counts_like_any_other_user()
    {
        var mgr = _bed.NewManager();
        mgr.Load<GameObject>("Win/A");
        // Raises shared.ab from 1 to 2, so unloading A leaves 1 and unloading the note brings it
        // to 0, which removes the entry.
        Assert.Equal("shared note", mgr.Load<TextAsset>("Shared/note")!.Text);
        mgr.UnloadAsset("Win/A", false);
        Assert.Equal(1, mgr.AssetbundleMap["shared.ab"].Counter);
        mgr.UnloadAsset("Shared/note", false);
        Assert.DoesNotContain("shared.ab", mgr.AssetbundleMap.Keys);
    }

    [Fact]
    public void A_forced_unload_drops_the_bundles_whatever_their_counts()
    {
        var mgr = _bed.NewManager();
        mgr.Load<GameObject>("Win/A");
        mgr.Load<GameObject>("Win/B");
        // shared.ab stands at 2 here, yet the forced unload of B removes it although A still uses
        // it. win/a.ab stays because B does not depend on it.
        mgr.UnloadAsset("Win/B", true);
        Assert.DoesNotContain("shared.ab", mgr.AssetbundleMap.Keys);
        Assert.Contains("win/a.ab", mgr.AssetbundleMap.Keys);
        mgr.UnloadAllAsset();
        Assert.Empty(mgr.AssetbundleMap);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Names_resolve_with_and_without_hash_names(bool hashNames)
    {
        if (hashNames)
            UseHashNames();
        var mgr = _bed.NewManager();
        // The asset was written as "Win/A"; lookups ignore case, but the loaded object keeps the
        // name stored in the prefab.
        Assert.Equal("A", mgr.Load<GameObject>("WIN/a")!.Name);
        Assert.Equal("one", mgr.Load<TextAsset>("Single/One")!.Text);
        Assert.Equal("cup", mgr.Load<TextAsset>("Multi/Cup")!.Text);
        Assert.Equal("cube", mgr.Load<TextAsset>("multi/CUBE")!.Text);
        var coin = mgr.Load<Sprite>("Atlas/Icons/coin");
        Assert.Equal("coin", coin!.Name);
        Assert.Equal("Gem", mgr.Load<Sprite>("Atlas/Icons/Gem")!.Name);
        // Both sprites come from one packed atlas, so they share a single texture object.
        Assert.Same(coin.Texture, mgr.Load<Sprite>("atlas/icons/gem")!.Texture);
        Assert.Equal(hashNames ? "win/a" : "runtime/win/a", mgr.ManifestName("Win/A"));
        // Drops the lines of the earlier loads, so the check below covers the unknown name alone:
        // loading a name the manifest lacks gives null and logs nothing.
        _bed.Log.Clear();
        Assert.Null(mgr.Load<TextAsset>("Nope/Missing"));
        Assert.Empty(_bed.Log.Lines);
    }

    [Fact]
    public void A_single_asset_bundle_serves_its_asset_under_any_name_and_a_wrong_type_gives_none()
    {
        var mgr = _bed.NewManager();
        mgr.Load<TextAsset>("Single/One");
        var wrapper = mgr.AssetbundleMap["single/one.ab"];
        // With one asset in the bundle, the wrapper returns it whatever name is asked for; only
        // the requested type can make the result null.
        Assert.Equal("one", ((TextAsset)wrapper.LoadAsset("anything at all", typeof(TextAsset))!).Text);
        Assert.Null(mgr.Load<Texture2D>("Single/One"));
        // The multi-asset bundle caches a name that matched nothing as well.
        mgr.Load<TextAsset>("Multi/Cup");
        // "runtime/multi/cu" is the start of both cube and cup, so null shows that a name has to
        // match in full. The miss is still stored under that key.
        Assert.Null(mgr.AssetbundleMap["multi.ab"].LoadAsset("runtime/multi/cu", typeof(TextAsset)));
        Assert.True(mgr.AssetbundleMap["multi.ab"].assetNameMap.ContainsKey("runtime/multi/cu"));
    }

    [Fact]
    public void Load_all_gives_every_sprite_of_a_sliced_texture()
    {
        var mgr = _bed.NewManager();
        var sprites = ZorviResources.LoadALL<Sprite>("LoadAllTest/timg")!;
        Assert.Equal(new[] { "t0", "t1", "t2", "t3" }, sprites.Select(s => s.Name));
        // An unknown or empty name gives null, not an empty array, so callers must check before
        // iterating. Neither call touches the counter, which stays at 1 below.
        Assert.Null(ZorviResources.LoadALL<Sprite>("LoadAllTest/none"));
        Assert.Null(ZorviResources.LoadALL<Sprite>(""));
        Assert.Equal(1, mgr.AssetbundleMap["loadalltest/timg.ab"].Counter);
    }

    [Fact]
    public void The_persistent_copy_of_a_bundle_wins_over_the_streaming_one()
    {
        _bed.Write("Single/One.txt", "patched");
        var patched = Path.Combine(_bed.Root, "patched");
        // Built into a folder of its own, so the streaming copy still says "one" and the two
        // versions can be told apart. Only one.ab is copied over, which leaves multi.ab to be
        // found in the streaming folder.
        _bed.Build(false, patched);
        Directory.CreateDirectory(Path.Combine(_bed.PersistentArt, "single"));
        File.Copy(Path.Combine(patched, "Android", "Art", "single", "one.ab"), Path.Combine(_bed.PersistentArt, "single", "one.ab"));
        ZorviResources.Load(AssetLoadPath.Persistent, "");
        var mgr = (AssetBundleMgrV2)ZorviResources.ResLoader!;
        // The persistent folder has no manifest of its own here, so point the manifest at the streaming one.
        mgr.loder!.Load(Path.Combine(_bed.Streaming, "Android", ZorviResources.CONFIGPATH));
        Assert.Equal("patched", mgr.Load<TextAsset>("Single/One")!.Text);
        Assert.Equal("cup", mgr.Load<TextAsset>("Multi/Cup")!.Text);
        Assert.StartsWith(_bed.Persistent.Replace('\\', '/'), mgr.FindAsset("single/one.ab"));
        Assert.StartsWith(_bed.Streaming.Replace('\\', '/'), mgr.FindAsset("multi.ab"));
    }

    /// <summary>
    /// Folder and pattern ignore case, and the names come back in lower case without "runtime/".
    /// For example "Cu" keeps cube and cup but not alpha, and an unknown folder gives an empty
    /// array instead of null.
    /// </summary>
    [Theory]
    [InlineData(false, "Multi", "", new[] { "multi/alpha", "multi/cube", "multi/cup" })]
    [InlineData(false, "Multi", "Cu", new[] { "multi/cube", "multi/cup" })]
    [InlineData(true, "MULTI", "cub", new[] { "multi/cube" })]
    [InlineData(true, "Atlas/Icons", "", new[] { "atlas/icons/coin", "atlas/icons/gem" })]
    [InlineData(false, "Nothing", "", new string[0])]
    public void GetAssets_lists_a_folder_in_manifest_order_without_the_prefix(bool hashNames, string folder, string pattern, string[] expected)
    {
        if (hashNames)
            UseHashNames();
        var mgr = _bed.NewManager();
        Assert.Equal(expected, mgr.GetAssets(folder, pattern));
    }

    [Fact]
    public void A_bundle_that_fails_to_open_leaves_no_entry_and_the_next_load_tries_again()
    {
        var mgr = _bed.NewManager();
        var file = Path.Combine(_bed.StreamingArt, "single", "one.ab");
        var saved = File.ReadAllBytes(file);
        File.Delete(file);
        Assert.Null(mgr.Load<TextAsset>("Single/One"));
        // A failed open must leave nothing in the map, or the next load would find a dead entry
        // instead of trying the file again. The counter of 1 at the end shows the failed attempt
        // was not counted either.
        Assert.DoesNotContain("single/one.ab", mgr.AssetbundleMap.Keys);
        Assert.True(_bed.Log.Contains("资源不存在:runtime/single/one - single/one.ab"));
        File.WriteAllBytes(file, saved);
        Assert.Equal("one", mgr.Load<TextAsset>("Single/One")!.Text);
        Assert.Equal(1, mgr.AssetbundleMap["single/one.ab"].Counter);
    }

    [Fact]
    public void Manifest_items_whose_bundles_leave_the_art_folder_are_dropped()
    {
        var config = Path.Combine(_bed.Root, "evil", "Android", "Art", "Config.json");
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        // Only "ok" stays inside the art folder. "up" climbs out, "abs" and "win" are absolute
        // paths, and "dep" has a good path but a bad dependency: "sub/../../x.ab" goes one folder
        // down and two up, ending one above the root. One bad dependency drops the whole item.
        File.WriteAllText(config, """
            { "IsHashName": true, "ManifestMap": {
              "ok": { "Path": "ok.ab", "Type": 0, "Depend": [] },
              "up": { "Path": "../../secret.ab", "Type": 0, "Depend": [] },
              "abs": { "Path": "/etc/passwd", "Type": 0 },
              "dep": { "Path": "ok.ab", "Type": 0, "Depend": [ "sub/../../x.ab" ] },
              "win": { "Path": "C:\\x.ab", "Type": 0 } } }
            """);
        var loder = new ManifestLoder();
        loder.Load(config);
        Assert.Equal(new[] { "ok" }, loder.Manifest!.ManifestMap.Keys);
        Assert.Empty(loder.Manifest.GetManifest("ok")!.Depend);
    }

    [Fact]
    public void A_missing_manifest_is_logged_and_unknown_names_are_logged_on_unload()
    {
        var mgr = new AssetBundleMgrV2();
        // Initialised by hand to aim at a folder that does not exist. Init logs the path it looked
        // for and does not throw, and later loads on this manager give null.
        mgr.Init(Path.Combine(_bed.Root, "nowhere"));
        Assert.True(_bed.Log.Contains("配置文件不存在:" + Path.Combine(_bed.Root, "nowhere") + "/Android/Art/Config.json"));
        Assert.Null(mgr.Load<TextAsset>("Single/One"));
        var real = _bed.NewManager();
        // Unlike a load, an unload of an unknown name is logged, with the name in its manifest
        // form: lower case with the "runtime/" prefix.
        real.UnloadAsset("Nope/Missing", false);
        Assert.True(_bed.Log.Contains("【config】不存在资源:runtime/nope/missing"));
    }

    [Fact]
    public void The_facade_leaves_the_manager_alone_for_editor_loads_and_empty_names()
    {
        var mgr = _bed.NewManager();
        // An editor load keeps the current manager, whereas the StreamingAsset load further down
        // replaces it with a new one.
        ZorviResources.Load(AssetLoadPath.Editor, "whatever");
        Assert.Same(mgr, ZorviResources.ResLoader);
        Assert.Null(ZorviResources.Load<TextAsset>(""));
        ZorviResources.UnloadAsset("", true);
        Assert.Equal("one", ZorviResources.Load<TextAsset>("Single/One")!.Text);
        ZorviResources.Load(AssetLoadPath.StreamingAsset, _bed.Streaming);
        Assert.NotSame(mgr, ZorviResources.ResLoader);
        Assert.Equal(_bed.Streaming.Replace('\\', '/') + "/Android/Art", ((AssetBundleMgrV2)ZorviResources.ResLoader!).firstArtDirectory);
    }

    [Fact]
    public void A_second_init_closes_every_bundle_of_the_first()
    {
        var mgr = _bed.NewManager();
        var text = mgr.Load<TextAsset>("Single/One")!;
        // Initialising again destroys assets already handed out, so references from before the
        // call must not be used afterwards. The same manager can then load from scratch.
        mgr.Init(_bed.Streaming);
        Assert.True(text.IsDestroyed);
        Assert.Empty(mgr.AssetbundleMap);
        Assert.Equal("one", mgr.Load<TextAsset>("Single/One")!.Text);
    }
}
