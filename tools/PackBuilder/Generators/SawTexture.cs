using System.Numerics;
using Engine;

namespace PackBuilder;

/// <summary>
/// A steel saw blade seen from above, filling the square (the blade mesh maps it the same way): brushed rings,
/// a bright toothed rim, a dark hub with its bolt hole; clear outside the teeth.
/// </summary>
public static class SawTexture
{
    public static Texture2D Draw(string name, int size, uint seed, int teeth)
    {
        var tex = new Texture2D(size, size, name);
        var brush = new Noise(seed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                var r = p.Length();
                var a = MathF.Atan2(p.Y, p.X);
                var outline = SawBladeMesh.OutlineRadius(a, teeth, 1f);
                if (r > outline + 1.5f / size)
                {
                    tex.SetPixel32(x, y, new Color32(0, 0, 0, 0));
                    continue;
                }
                // Brushed steel: fine rings round the centre.
                var ring = brush.Value(r * 90f, 0.5f, 1 << 20);
                var steel = 0.62f + 0.18f * ring + 0.12f * MathF.Cos(a * 2 + 0.6f);
                var c = new Vector4(steel * 0.95f, steel * 0.97f, steel, 1);
                var rim = Pixels.Smooth(SawBladeMesh.RootRadius - 0.06f, SawBladeMesh.RootRadius, r);
                c = Vector4.Lerp(c, new Vector4(0.9f, 0.9f, 0.86f, 1), rim * 0.8f);
                var hub = 1 - Pixels.Smooth(0.26f, 0.29f, r);
                c = Vector4.Lerp(c, new Vector4(0.28f, 0.29f, 0.32f, 1), hub);
                var hole = 1 - Pixels.Smooth(SawBladeMesh.HoleRadius - 0.01f, SawBladeMesh.HoleRadius + 0.01f, r);
                c = Vector4.Lerp(c, new Vector4(0.08f, 0.08f, 0.09f, 1), hole);
                c.W = 1 - Pixels.Smooth(outline - 0.5f / size, outline + 1.5f / size, r);
                tex.SetPixel32(x, y, Pixels.ToColor32(c));
            }
        }
        return tex;
    }
}
