/*
 * Sums a tight core, a wide halo and crossed rays into one glow per pixel, which becomes the
 * alpha, while the colour runs from orange to near white with the core alone.
 */
using System.Numerics;
using Engine;

namespace PackBuilder;

/// <summary>A spark for additive quads: a white-hot core fading through yellow to orange, with four thin rays.</summary>
public static class SparkTexture
{
    public static Texture2D Draw(string name, int size)
    {
        var tex = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                var r = p.Length();
                var core = MathF.Exp(-r * r * 28f);
                var halo = MathF.Exp(-r * r * 5f) * 0.55f;
                var rays = (MathF.Exp(-MathF.Abs(p.X) * 40f) + MathF.Exp(-MathF.Abs(p.Y) * 40f)) * MathF.Max(0, 1 - r) * 0.5f;
                var glow = Math.Clamp(core + halo + rays, 0f, 1f);
                // Stays at full heat out to a radius of about 0.11, where the core has dropped to
                // 1 / 1.4.
                var hot = Math.Clamp(core * 1.4f, 0f, 1f);
                var c = Vector4.Lerp(new Vector4(1f, 0.55f, 0.12f, 1), new Vector4(1f, 0.97f, 0.85f, 1), hot);
                // Fades to nothing at radius 1, so no ray is cut off at the square's border.
                c.W = glow * (1 - Pixels.Smooth(0.85f, 1f, r));
                tex.SetPixel32(x, y, Pixels.ToColor32(c));
            }
        }
        return tex;
    }
}
