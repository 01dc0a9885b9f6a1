/*
 * Turns a material description into encoded MaterialData. Colours, floats and textures are added
 * in ordinal name order, so the order in the description does not matter. Each named texture goes
 * through the resolver, which fails the build if it is missing and otherwise makes sure it is
 * among the asset's references.
 */
using System.Text.Json;
using Engine;

namespace PackBuilder;

/// <summary>Reads a material description, checks its textures and writes its settings sorted by name.</summary>
public static class MaterialImporter
{
    public static byte[] Import(string assetsDir, ContentAsset asset, ReferenceResolver resolver)
    {
        MaterialSource source;
        try
        {
            source = JsonSerializer.Deserialize<MaterialSource>(File.ReadAllBytes(Path.Combine(assetsDir, asset.SourcePath)), AssetJson.Options)
                ?? new MaterialSource();
        }
        catch (JsonException ex)
        {
            throw new PackBuildException(asset.SourcePath + ": " + ex.Message);
        }
        var data = new MaterialData { Shader = source.Shader, RenderQueue = source.RenderQueue };
        foreach (var c in source.Colors.OrderBy(c => c.Key, StringComparer.Ordinal))
            data.Colors[c.Key] = c.Value;
        foreach (var f in source.Floats.OrderBy(f => f.Key, StringComparer.Ordinal))
            data.Floats[f.Key] = f.Value;
        foreach (var t in source.Textures.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            // An empty slot keeps its key with a null value and is not looked up.
            data.Textures[t.Key] = t.Value == null ? null
                : new AssetRef(resolver.Resolve(asset, "texture " + t.Key, t.Value, null).FullName);
        }
        return AssetCodec.EncodeJson(data);
    }
}
