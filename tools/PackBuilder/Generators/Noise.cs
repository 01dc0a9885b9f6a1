namespace PackBuilder;

/// <summary>Hashed value noise that wraps at a whole period, so textures tile; the same seed gives the same values everywhere.</summary>
internal readonly struct Noise
{
    private readonly uint _seed;

    public Noise(uint seed) => _seed = seed;

    public static uint Hash(uint x, uint y, uint seed)
    {
        var h = x * 0x8DA6B343u ^ y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A number in 0..1 for a lattice point.</summary>
    public float Lattice(int x, int y, int period)
    {
        var px = (uint)(((x % period) + period) % period);
        var py = (uint)(((y % period) + period) % period);
        return (Hash(px, py, _seed) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth noise in 0..1 at a point measured in lattice cells.</summary>
    public float Value(float x, float y, int period)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var sx = fx * fx * (3 - 2 * fx);
        var sy = fy * fy * (3 - 2 * fy);
        var a = Lattice(x0, y0, period);
        var b = Lattice(x0 + 1, y0, period);
        var c = Lattice(x0, y0 + 1, period);
        var d = Lattice(x0 + 1, y0 + 1, period);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Octaves of noise over a unit square (u, v in 0..1), wrapping at its edges.</summary>
    public float Fractal(float u, float v, int baseCells, int octaves)
    {
        float sum = 0, amp = 0.5f, total = 0;
        var cells = baseCells;
        for (var o = 0; o < octaves; o++)
        {
            sum += amp * new Noise(_seed + (uint)o * 101u).Value(u * cells, v * cells, cells);
            total += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / total;
    }
}
