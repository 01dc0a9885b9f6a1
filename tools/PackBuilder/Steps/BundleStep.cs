/*
 * Turns the source files into encoded assets and packs them into bundle files. Run first
 * classifies the files by suffix, then builds payloads in dependency order: textures, meshes,
 * sounds and raw files, next the atlases made from those textures, and last the layouts and
 * materials that refer to other assets. After that it assigns bundles, works out what each asset
 * depends on, checks names and writes. The finished list goes into context.Assets, which
 * ManifestStep reads, so this step must run before it.
 */
using System.Text.Json;
using Engine;

namespace PackBuilder;

/// <summary>
/// Reads content/assets and writes the bundle files under Art. A folder with a "bundle.json" puts every
/// asset below it into one bundle; any other asset, and every atlas, gets a bundle of its own.
/// </summary>
public sealed class BundleStep : IPackStep
{
    private const string BundleMarker = "bundle.json";

    /// <summary>
    /// Tested before s_plain, whose ".json" entry would otherwise take "start.prefab.json" as a
    /// text asset.
    /// </summary>
    private static readonly (string Suffix, BundleAssetKind Kind)[] s_descriptions =
    {
        (".prefab.json", BundleAssetKind.Layout),
        (".mat.json", BundleAssetKind.Material),
        (".mesh.json", BundleAssetKind.Mesh),
        (".spriteatlas.json", BundleAssetKind.SpriteAtlas),
        (".png.json", BundleAssetKind.Texture),
        (".jpg.json", BundleAssetKind.Texture),
        (".jpeg.json", BundleAssetKind.Texture),
        (".wav.json", BundleAssetKind.AudioClip),
    };

    private static readonly Dictionary<string, BundleAssetKind> s_plain = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = BundleAssetKind.Texture,
        [".jpg"] = BundleAssetKind.Texture,
        [".jpeg"] = BundleAssetKind.Texture,
        [".wav"] = BundleAssetKind.AudioClip,
        [".txt"] = BundleAssetKind.TextAsset,
        [".json"] = BundleAssetKind.TextAsset,
        [".bytes"] = BundleAssetKind.TextAsset,
        [".csv"] = BundleAssetKind.TextAsset,
        [".xml"] = BundleAssetKind.TextAsset,
        [".ttf"] = BundleAssetKind.Font,
        [".otf"] = BundleAssetKind.Font,
    };

    public string Name => "bundles";

    public void Run(PackContext context)
    {
        var dir = context.AssetsDir;
        if (!Directory.Exists(dir))
            throw new PackBuildException("no asset folder at " + dir);
        // Sorting by ordinal makes the order independent of the file system. It carries through to
        // the order of assets inside a bundle, so equal content is packed in the same order on
        // each run.
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        var fileSet = new HashSet<string>(files, StringComparer.Ordinal);
        var groups = ReadBundleGroups(dir, files);

        var assets = new List<ContentAsset>();
        // Holds where a texture comes from, in three forms: an image alone is (file, null), an
        // image with settings is (file, file + ".json"), and a texture drawn from its description
        // is (null, description).
        var pngSettings = new Dictionary<ContentAsset, (string? Png, string? Settings)>();
        foreach (var file in files)
        {
            if (Path.GetFileName(file) == BundleMarker)
                continue;
            var description = s_descriptions.FirstOrDefault(d => file.EndsWith(d.Suffix, StringComparison.OrdinalIgnoreCase));
            // When nothing matches, FirstOrDefault returns a default tuple, whose Suffix is null.
            if (description.Suffix != null)
            {
                // "ui/coin.png.json" becomes "ui/coin.png", the path under which other assets name
                // it.
                var assetPath = file[..^".json".Length];
                // Settings beside a PNG belong to that PNG.
                if (description.Kind == BundleAssetKind.Texture && fileSet.Contains(assetPath))
                    continue;
                var asset = new ContentAsset(file, assetPath, description.Kind);
                assets.Add(asset);
                if (description.Kind == BundleAssetKind.Texture)
                    pngSettings[asset] = (null, file);
                continue;
            }
            // A file with an unlisted extension, or with none, stops the build instead of being
            // left out unnoticed.
            if (!s_plain.TryGetValue(Path.GetExtension(file), out var kind))
                throw new PackBuildException(file + ": unknown kind of content file");
            var plain = new ContentAsset(file, file, kind);
            assets.Add(plain);
            if (kind == BundleAssetKind.Texture)
                pngSettings[plain] = (file, fileSet.Contains(file + ".json") ? file + ".json" : null);
        }

        // Atlas inputs live only inside their atlas.
        var atlasSources = new Dictionary<ContentAsset, AtlasSource>();
        // Collects the textures that atlases use. They stay in the asset list until the atlases
        // are packed, because the import loop below still has to load them.
        var consumed = new HashSet<ContentAsset>();
        var byPath = assets.ToDictionary(a => a.AssetPath, StringComparer.OrdinalIgnoreCase);
        foreach (var atlas in assets.Where(a => a.Kind == BundleAssetKind.SpriteAtlas))
        {
            var source = ReadJson<AtlasSource>(dir, atlas);
            atlasSources[atlas] = source;
            foreach (var s in source.Sprites)
            {
                // Checked here so that the lookups during packing cannot miss: each sprite source
                // is then known to be a texture in the list.
                if (!byPath.TryGetValue(s.Source, out var input) || input.Kind != BundleAssetKind.Texture)
                    throw new PackBuildException($"dangling reference: {atlas.SourcePath} sprite -> '{s.Source}': no such texture");
                consumed.Add(input);
            }
        }

        var textures = new Dictionary<ContentAsset, Texture2D>();
        foreach (var asset in assets)
        {
            // Atlases, layouts and materials have no case here; they need the results of this loop
            // and get their payloads further down.
            switch (asset.Kind)
            {
                case BundleAssetKind.Texture:
                    {
                        var (png, settings) = pngSettings[asset];
                        var (texture, sprites) = TextureImporter.Import(dir, asset, png, settings == null ? null : Path.Combine(dir, settings));
                        textures[asset] = texture;
                        asset.SpriteNames.AddRange(sprites.Select(s => s.Name));
                        asset.Payload = AssetCodec.EncodeTexture(texture, sprites);
                        break;
                    }
                case BundleAssetKind.Mesh:
                    asset.Payload = AssetCodec.EncodeMesh(MeshImporter.Import(asset, Path.Combine(dir, asset.SourcePath)));
                    break;
                case BundleAssetKind.AudioClip:
                    asset.Payload = AssetCodec.EncodeAudio(AudioImporter.Import(dir, asset));
                    break;
                case BundleAssetKind.TextAsset:
                case BundleAssetKind.Font:
                    asset.Payload = File.ReadAllBytes(Path.Combine(dir, asset.SourcePath));
                    break;
            }
        }
        // Needs a loop of its own, since in path order an atlas can come before the textures it is
        // made of.
        foreach (var (atlas, source) in atlasSources)
        {
            var images = source.Sprites.Select(s => (s, textures[byPath[s.Source]])).ToList();
            var (texture, sprites) = AtlasImporter.Pack(atlas, source, images);
            atlas.SpriteNames.AddRange(sprites.Select(s => s.Name));
            atlas.Payload = AssetCodec.EncodeTexture(texture, sprites);
        }
        // Must come after packing and before the resolver is made, so that the resolver receives
        // only assets that will be in a bundle.
        assets.RemoveAll(consumed.Contains);

        var resolver = new ReferenceResolver(assets);
        foreach (var asset in assets)
        {
            if (asset.Kind == BundleAssetKind.Layout)
                asset.Payload = LayoutImporter.Import(dir, asset, resolver);
            else if (asset.Kind == BundleAssetKind.Material)
                asset.Payload = MaterialImporter.Import(dir, asset, resolver);
        }

        // Bundles are assigned to the whole list before FillDepend runs, because it reads the
        // bundle of each asset it reaches as well as the asset's own.
        AssignBundles(assets, groups);
        foreach (var asset in assets)
            FillDepend(asset);
        CheckNames(assets);

        // Runs after the name checks, so a clash stops the build before a bundle is written or a
        // stale one deleted.
        WriteBundles(context, assets);
        // Cleared first so that a second run with the same context does not list assets twice.
        context.Assets.Clear();
        context.Assets.AddRange(assets.OrderBy(a => a.ManifestPath, StringComparer.Ordinal));
        context.Log($"{assets.Count} assets in {assets.Select(a => a.Bundle).Distinct().Count()} bundles");
    }

    private static T ReadJson<T>(string dir, ContentAsset asset) where T : new()
    {
        try
        {
            // A file holding just the JSON literal null yields an empty T. Malformed JSON is
            // rethrown as PackBuildException to name the file at fault.
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(Path.Combine(dir, asset.SourcePath)), AssetJson.Options) ?? new T();
        }
        catch (JsonException ex)
        {
            throw new PackBuildException(asset.SourcePath + ": " + ex.Message);
        }
    }

    /// <summary>Folder ("" for the root) to bundle name, from each "bundle.json" ({"name": ...}, default the folder).</summary>
    private static Dictionary<string, string> ReadBundleGroups(string dir, IEnumerable<string> files)
    {
        var groups = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var marker in files.Where(f => Path.GetFileName(f) == BundleMarker))
        {
            var folder = Path.GetDirectoryName(marker)!.Replace('\\', '/');
            var source = new ContentAsset(marker, marker, BundleAssetKind.TextAsset);
            var settings = ReadJson<Dictionary<string, string>>(dir, source);
            // A missing or blank name falls back to the folder path. For a marker at the root that
            // path is empty, which is why the root must have a name.
            var name = settings.TryGetValue("name", out var n) && !string.IsNullOrWhiteSpace(n) ? n : folder;
            if (name.Length == 0)
                throw new PackBuildException(marker + ": a bundle at the root needs a name");
            // Lower case and without outer slashes: "UI/Shop/" becomes "ui/shop.ab".
            groups[folder] = name.ToLowerInvariant().Trim('/') + ".ab";
        }
        return groups;
    }

    private static void AssignBundles(List<ContentAsset> assets, Dictionary<string, string> groups)
    {
        foreach (var asset in assets)
        {
            string? group = null;
            if (asset.Kind != BundleAssetKind.SpriteAtlas)
            {
                // Climbs from the asset's folder to the root, "ui/shop", "ui", "", and stops at
                // the first marker, so the innermost one wins. The empty string is the root and is
                // looked up too before the loop ends.
                for (var folder = Path.GetDirectoryName(asset.AssetPath)?.Replace('\\', '/'); folder != null;
                     folder = folder.Length == 0 ? null : Path.GetDirectoryName(folder)?.Replace('\\', '/'))
                {
                    if (groups.TryGetValue(folder, out group))
                        break;
                }
            }
            asset.Bundle = group ?? asset.ManifestPath + ".ab";
        }
        // Sharing is normal for a bundle named by a marker. Any other bundle is meant to hold a
        // single asset, so two assets arriving at the same name stop the build.
        var single = assets.Where(a => !groups.ContainsValue(a.Bundle)).GroupBy(a => a.Bundle).FirstOrDefault(g => g.Count() > 1);
        if (single != null)
            throw new PackBuildException($"{string.Join(" and ", single.Select(a => a.SourcePath))} would share the bundle file {single.Key}");
        var clash = assets.FirstOrDefault(a => !groups.ContainsValue(a.Bundle) && assets.Any(b => b != a && b.Bundle == a.Bundle));
        if (clash != null)
            throw new PackBuildException($"{clash.SourcePath}: its bundle file {clash.Bundle} is also a folder bundle");
    }

    /// <summary>Bundles of everything the asset refers to, deepest first, then the asset's own bundle.</summary>
    private static void FillDepend(ContentAsset asset)
    {
        // Marks assets already reached, which ends the recursion when references form a cycle and
        // visits a shared asset just once.
        var visiting = new HashSet<ContentAsset>();
        var order = new List<string>();
        void Visit(ContentAsset a)
        {
            if (!visiting.Add(a))
                return;
            foreach (var r in a.References)
                Visit(r);
            // Added after the recursion, so what an asset needs comes before it. If a layout uses
            // a material that uses a texture, each in its own bundle, the list is texture,
            // material, layout. An asset in the same bundle adds no entry, but its references are
            // still followed.
            if (a != asset && a.Bundle != asset.Bundle && !order.Contains(a.Bundle))
                order.Add(a.Bundle);
        }
        Visit(asset);
        asset.Depend.Clear();
        asset.Depend.AddRange(order);
        asset.Depend.Add(asset.Bundle);
    }

    /// <summary>
    /// Manifest paths become manifest keys. Two assets in one folder bundle can share a path
    /// without AssignBundles objecting, so the whole list is checked here.
    /// </summary>
    private static void CheckNames(List<ContentAsset> assets)
    {
        var clash = assets.GroupBy(a => a.ManifestPath).FirstOrDefault(g => g.Count() > 1);
        if (clash != null)
            throw new PackBuildException($"{string.Join(" and ", clash.Select(a => a.SourcePath))} have the same asset name {clash.Key}");
    }

    private static void WriteBundles(PackContext context, List<ContentAsset> assets)
    {
        // Full paths, because the search for stale files below compares against full paths.
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in assets.GroupBy(a => a.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var writer = new BundleWriter();
            foreach (var asset in bundle)
                writer.Add(asset.FullName, asset.Kind, asset.Payload);
            // WriteFile leaves a bundle with unchanged bytes untouched on disk but still records
            // it in WrittenFiles.
            context.WriteFile("Art/" + bundle.Key, writer.ToBytes());
            written.Add(Path.GetFullPath(Path.Combine(context.ArtDir, bundle.Key)));
        }
        // Bundles left from an earlier build would be copied and listed; only our own kind of file is removed.
        if (Directory.Exists(context.ArtDir))
        {
            foreach (var stale in Directory.EnumerateFiles(context.ArtDir, "*.ab", SearchOption.AllDirectories))
            {
                if (!written.Contains(Path.GetFullPath(stale)))
                    File.Delete(stale);
            }
        }
    }
}
