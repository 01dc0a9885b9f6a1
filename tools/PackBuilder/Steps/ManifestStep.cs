/*
 * Builds the manifest that maps asset names to bundles and their dependencies. It works purely
 * from context.Assets, so BundleStep has to run first; with an empty list the manifest has no
 * items. Entries are gathered, checked for duplicate keys, sorted and then serialised.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Framework;

namespace PackBuilder;

/// <summary>
/// Writes "Art/Config.json": one item per asset, and per sprite of an atlas (type SpriteAtlas, named
/// atlas path + "/" + sprite). Keys are sorted; without hash names they carry the "runtime/" prefix.
/// </summary>
public sealed class ManifestStep : IPackStep
{
    public const string ConfigPath = "Art/Config.json";

    public string Name => "manifest";

    public void Run(PackContext context)
    {
        // Gathered in a list because writing straight to the map would let a duplicate key
        // silently replace the earlier item.
        var entries = new List<(string Key, ManifestItem Item)>();
        foreach (var asset in context.Assets)
        {
            var depend = new List<string>(asset.Depend);
            if (asset.Kind == Engine.BundleAssetKind.SpriteAtlas)
            {
                // The atlas gets no item of its own. Sprite "Coin" of atlas "ui/icons" is listed
                // as "ui/icons/coin", with its own copy of the dependency list.
                foreach (var sprite in asset.SpriteNames)
                    entries.Add((Key(context, asset.ManifestPath + "/" + sprite.ToLowerInvariant()), new ManifestItem(asset.Bundle, (int)AssetTypeEnum.SpriteAtlas, new List<string>(depend))));
            }
            else
            {
                entries.Add((Key(context, asset.ManifestPath), new ManifestItem(asset.Bundle, (int)asset.ManifestType, depend)));
            }
        }
        var clash = entries.GroupBy(e => e.Key).FirstOrDefault(g => g.Count() > 1);
        if (clash != null)
            throw new PackBuildException("two manifest items are named " + clash.Key + " (an atlas sprite and an asset?)");
        var config = new ManifestConfig { IsHashName = context.HashNames };
        foreach (var (key, item) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            config.ManifestMap[key] = item;
        // A fixed line ending gives the same bytes on each system, so WriteFile can recognise an
        // unchanged manifest.
        var options = new JsonSerializerOptions
        {
            WriteIndented = true,
            NewLine = "\n",
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        context.WriteFile(ConfigPath, JsonSerializer.SerializeToUtf8Bytes(config, options));
    }

    private static string Key(PackContext context, string manifestPath) =>
        context.HashNames ? manifestPath : string.Format(System.Globalization.CultureInfo.InvariantCulture, AssetBundleMgrV2.RUNTIME, manifestPath);
}
