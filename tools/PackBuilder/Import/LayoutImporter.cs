/*
 * Turns a layout's JSON into its encoded form in passes over one JSON tree. CollectPaths first
 * gathers the path of each node, then Rewrite walks the tree again and passes component settings
 * to RewriteValue, which checks node references against those paths and has the resolver look up
 * asset references. The paths must be complete before rewriting, since a setting may point at a
 * node further down. Only the rewritten tree is read into a LayoutNode and encoded.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace PackBuilder;

/// <summary>
/// Reads a layout, checks every asset and node reference in its component settings and rewrites asset
/// references to the names inside the bundles.
/// </summary>
public static class LayoutImporter
{
    public static byte[] Import(string assetsDir, ContentAsset asset, ReferenceResolver resolver)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllBytes(Path.Combine(assetsDir, asset.SourcePath)),
                documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PackBuildException(asset.SourcePath + ": " + ex.Message);
        }
        if (root is not JsonObject rootObject)
            throw new PackBuildException(asset.SourcePath + ": a layout is a JSON object (the root node)");
        var paths = new HashSet<string>(StringComparer.Ordinal) { "" };
        CollectPaths(rootObject, "", paths, true);
        Rewrite(rootObject, NodeName(rootObject), asset, resolver, paths);
        LayoutNode node;
        try
        {
            node = rootObject.Deserialize<LayoutNode>(AssetJson.Options) ?? throw new PackBuildException(asset.SourcePath + ": empty layout");
        }
        catch (JsonException ex)
        {
            throw new PackBuildException(asset.SourcePath + ": " + ex.Message);
        }
        return AssetCodec.EncodeJson(node);
    }

    private static string NodeName(JsonObject node) => node["name"]?.GetValue<string>() ?? "";

    // Node references are "/" paths from the root's children, as Transform.Find reads them.
    private static void CollectPaths(JsonObject node, string path, HashSet<string> into, bool isRoot)
    {
        // The root has the empty path and its name is left out of its children's paths: a child
        // "Panel" holding "Title" gives "Panel" and "Panel/Title".
        var here = isRoot ? "" : path.Length == 0 ? NodeName(node) : path + "/" + NodeName(node);
        into.Add(here);
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children.OfType<JsonObject>())
                CollectPaths(child, here, into, false);
        }
    }

    /// <summary>
    /// nodePath serves only the error messages and, unlike the collected paths, starts with the
    /// root's name.
    /// </summary>
    private static void Rewrite(JsonObject node, string nodePath, ContentAsset asset, ReferenceResolver resolver, HashSet<string> paths)
    {
        if (node["components"] is JsonArray components)
        {
            foreach (var component in components.OfType<JsonObject>())
            {
                var type = component["type"]?.GetValue<string>() ?? "?";
                if (component["settings"] is not JsonObject settings)
                    continue;
                // ToList takes a copy of the entries, because replacing values while enumerating
                // the object itself could fail.
                foreach (var (key, value) in settings.ToList())
                    settings[key] = RewriteValue(value, $"node '{nodePath}' {type}.{key}", asset, resolver, paths);
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children.OfType<JsonObject>())
                Rewrite(child, nodePath + "/" + NodeName(child), asset, resolver, paths);
        }
    }

    private static JsonNode? RewriteValue(JsonNode? value, string from, ContentAsset asset, ReferenceResolver resolver, HashSet<string> paths)
    {
        switch (value)
        {
            case JsonObject obj when obj["$asset"] is JsonValue target:
                {
                    var sub = obj["$sub"]?.GetValue<string>();
                    // Resolve throws when the target or sprite is missing, and otherwise makes
                    // sure the found asset is in asset.References.
                    var found = resolver.Resolve(asset, from, target.GetValue<string>(), sub);
                    return JsonSerializer.SerializeToNode(new AssetRef(found.FullName, sub), AssetJson.Options);
                }
            case JsonObject obj when obj["$node"] is JsonValue nodeRef:
                {
                    var path = nodeRef.GetValue<string>();
                    if (!paths.Contains(path))
                        throw new PackBuildException($"dangling reference: {asset.SourcePath} {from} -> node '{path}': no such node in the layout");
                    return obj.DeepClone();
                }
            case JsonArray array:
                // A list may mix references and plain values, so each element goes through the
                // same switch.
                return new JsonArray(array.Select(v => RewriteValue(v, from, asset, resolver, paths)).ToArray());
            default:
                // A JSON node can have only one parent and this one still belongs to the old tree,
                // so a copy is handed back for the new place.
                return value?.DeepClone();
        }
    }
}
