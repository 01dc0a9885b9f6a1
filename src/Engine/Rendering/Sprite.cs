using System.Numerics;

namespace Engine;

/// <summary>
/// A region of a texture. Rect is in texture pixels measured from the texture's bottom-left corner;
/// Border is the 9-slice border in pixels (left, bottom, right, top); Pivot is normalised.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2? pivot = null, Vector4 border = default,
        float pixelsPerUnit = 100f) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the rect, (0,0) bottom-left and (1,1) top-right of the texture.</summary>
    public Rect UVRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture.Name, texture, rect, pivot, border, pixelsPerUnit);
}
