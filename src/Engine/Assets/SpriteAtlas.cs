namespace Engine;

/// <summary>Sprites packed into one texture, found by name.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly List<Sprite> _sprites;

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites) : base(name)
    {
        Texture = texture;
        _sprites = sprites.ToList();
    }

    public Texture2D Texture { get; }

    public IReadOnlyList<Sprite> Sprites => _sprites;

    public int spriteCount => _sprites.Count;

    /// <summary>The sprite of that name (an exact match first, then ignoring case), or none.</summary>
    public Sprite? GetSprite(string name) =>
        _sprites.FirstOrDefault(s => s.Name == name) ??
        _sprites.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
