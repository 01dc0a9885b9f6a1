/*
 * Draws a 32 by 32 dot whose colour and alpha fall together from the centre to zero at the
 * inscribed circle.
 */
namespace Engine;

/// <summary>The soft round dot a particle shows when its material has no texture.</summary>
public static class ParticleDot
{
    public static Texture2D Create()
    {
        const int size = 32;
        var dot = new Texture2D(size, size, "ParticleDot");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // The root widens the bright middle: halfway out, a is 0.5 and v is 180 rather
                // than 127.
                var v = (byte)(MathF.Sqrt(a) * 255);
                dot.SetPixel32(x, y, new Color32(v, v, v, v));
            }
        }
        dot.Apply();
        return dot;
    }
}
