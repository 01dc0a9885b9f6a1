/*
 * Colours each pixel from layered noise: a coarse tone blends dark into light, finer grain and a
 * per-pixel hash vary the brightness, and pale veins are laid over the result.
 */
using System.Numerics;
using Engine;

namespace PackBuilder;

/// <summary>Rough rind of a stone: mottled layers of grain, pale mineral veins and dark pits, tiling.</summary>
public static class RockTexture
{
    public static Texture2D Draw(string name, int width, int height, uint seed, Color32 light, Color32 dark)
    {
        var tex = new Texture2D(width, height, name);
        var lightC = Pixels.Of(light);
        var darkC = Pixels.Of(dark);
        var grain = new Noise(seed);
        var vein = new Noise(seed ^ 0x5EEDu);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = x / (float)width;
                var v = y / (float)height;
                var tone = grain.Fractal(u, v, 4, 6);
                // Stretched, folded noise reads as veins in the rind.
                var fold = MathF.Abs(vein.Fractal(u, v * 0.5f + tone * 0.15f, 3, 5) - 0.5f);
                // The fold is 0 where the noise crosses one half, so only a thin line along that
                // crossing becomes vein.
                var veinMask = 1 - Pixels.Smooth(0.0f, 0.012f, fold);
                var h = Noise.Hash((uint)x, (uint)y, seed) & 0xFFFF;
                // Of 65536 hash values, the lowest 900 darken the pixel (about 1.4%) and those
                // above 64000 brighten it (about 2.3%).
                var pit = h < 900 ? 0.55f : h > 64000 ? 1.18f : 1f;
                var c = Vector4.Lerp(darkC, lightC, Pixels.Smooth(0.3f, 0.72f, tone));
                c *= (0.7f + 0.55f * grain.Fractal(u, v, 32, 3)) * pit;
                c = Vector4.Lerp(c, lightC * 1.2f, veinMask * 0.4f);
                // The brightness factors scaled alpha too, so it is set back to opaque.
                c.W = 1;
                tex.SetPixel32(x, y, Pixels.ToColor32(c));
            }
        }
        return tex;
    }
}
