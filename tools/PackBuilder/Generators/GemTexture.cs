/*
 * Draws a gem face by scattering facet centres over the unit square and giving each pixel the tilt
 * of its nearest centre. That tilt sets the diffuse and mirror light, and the gap to the
 * second-nearest centre marks the edges between facets. The seed fixes the centres, the tilts and
 * the soft brightness noise, so equal arguments draw the same picture.
 */
using System.Numerics;
using Engine;

namespace PackBuilder;

/// <summary>The polished cut face of a gem: flat facets each catching the light differently, bright edges and glints.</summary>
public static class GemTexture
{
    public static Texture2D Draw(string name, int width, int height, uint seed, Color32 colour, int facets = 18)
    {
        var tex = new Texture2D(width, height, name);
        var baseC = Pixels.Of(colour);
        var sites = new (Vector2 At, Vector3 Normal)[facets];
        for (var i = 0; i < facets; i++)
        {
            // Takes 24 bits of the hash as a number in 0..1; k picks a separate number for each
            // use: 1 and 2 place the centre, 3 and 4 tilt it.
            float R(uint k) => (Noise.Hash((uint)i, k, seed) & 0xFFFFFF) / (float)0xFFFFFF;
            // The fixed z keeps each facet turned towards the viewer, at most about 47 degrees
            // off.
            var tilt = new Vector3(R(3) * 2 - 1, R(4) * 2 - 1, 1.3f);
            sites[i] = (new Vector2(R(1), R(2)), Vector3.Normalize(tilt));
        }
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 1f));
        var glow = new Noise(seed ^ 0x6E11u);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x / (float)width, y / (float)height);
                // Nearest and second-nearest facet centre, wrapping round the edges so the face tiles.
                float best = float.MaxValue, second = float.MaxValue;
                var bestIndex = 0;
                for (var i = 0; i < facets; i++)
                {
                    var d = p - sites[i].At;
                    // Takes the shorter way round the edge: a difference of 0.9 becomes -0.1.
                    d.X -= MathF.Round(d.X);
                    d.Y -= MathF.Round(d.Y);
                    var len = d.Length();
                    if (len < best)
                    {
                        // The former nearest centre becomes the second-nearest, so it must be
                        // saved before best is overwritten.
                        second = best;
                        best = len;
                        bestIndex = i;
                    }
                    else if (len < second)
                    {
                        second = len;
                    }
                }
                var n = sites[bestIndex].Normal;
                var diffuse = MathF.Max(0, Vector3.Dot(n, light));
                var spec = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Reflect(-light, n), Vector3.UnitZ)), 12);
                // On a border both distances are equal, giving 1; the line fades out once they
                // differ by 0.012.
                var edge = 1 - Pixels.Smooth(0.0f, 0.012f, second - best);
                var depth = 0.85f + 0.3f * glow.Fractal(p.X, p.Y, 3, 3);
                var c = baseC * (0.3f + 1.05f * diffuse) * depth;
                c += new Vector4(1, 1, 1, 0) * (spec * 0.85f + edge * 0.6f);
                c.W = 1;
                tex.SetPixel32(x, y, Pixels.ToColor32(c));
            }
        }
        return tex;
    }
}
