namespace PackBuilder;

/// <summary>Finds the asset a reference names (its path under content/assets, case ignored) and checks sprite names.</summary>
public sealed class ReferenceResolver
{
    private readonly Dictionary<string, ContentAsset> _byPath;

    public ReferenceResolver(IEnumerable<ContentAsset> assets) =>
        _byPath = assets.ToDictionary(a => a.AssetPath, StringComparer.OrdinalIgnoreCase);

    /// <summary>The target, or a build failure naming the referring end (from) and the missing end.</summary>
    public ContentAsset Resolve(ContentAsset owner, string from, string target, string? sub)
    {
        if (!_byPath.TryGetValue(target, out var found))
            throw new PackBuildException($"dangling reference: {owner.SourcePath} {from} -> '{target}': no such asset");
        if (sub != null && !found.SpriteNames.Contains(sub))
            throw new PackBuildException($"dangling reference: {owner.SourcePath} {from} -> '{target}' sprite '{sub}': no such sprite");
        if (!owner.References.Contains(found))
            owner.References.Add(found);
        return found;
    }
}
