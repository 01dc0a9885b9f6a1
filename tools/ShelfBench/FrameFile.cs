using System.Numerics;
using System.Runtime.InteropServices;

namespace ShelfBench;

/// <summary>
/// Captured frames as a file a bare program reads without the engine: textures as raw pixels (bottom row
/// first, as they upload), meshes as the vertices and 16-bit indices each sub-mesh draws, materials, and per
/// frame its light and its draws in order (canvas triangles, meshes, particle quads). Plain types only, so the
/// process that replays it loads nothing of the game. A run of canvas triangles that several frames draw alike
/// is written and read once, so a long capture of a screen that mostly stands still stays small.
/// </summary>
public sealed class FrameFile
{
    private const string Magic = "TAVIXFRAMES2";

    public sealed record Texture(int Width, int Height, bool Point, byte[] Pixels);

    /// <summary>One sub-mesh's triangles over the vertices it uses.</summary>
    public sealed record SubMesh(Vector3[] Positions, Vector3[] Normals, Vector2[] UV, ushort[] Indices);

    /// <summary>A mesh's sub-meshes; none for one without triangles.</summary>
    public sealed record Mesh(SubMesh?[] Parts);

    /// <summary>A lit material: its texture (-1: none), tint (RGBA) and glossiness.</summary>
    public sealed record Material(int Texture, byte[] Tint, float Gloss);

    public readonly record struct Clip(float X, float Y, float Width, float Height);

    /// <summary>Canvas triangles in screen pixels; colours are RGBA, four bytes a vertex.</summary>
    public sealed record Triangles(int Texture, Vector2[] Positions, byte[] Colors, Vector2[] UV, Clip? Clip);

    /// <summary>A mesh with a material per sub-mesh (-1: the part is not drawn), through the canvas's camera.</summary>
    public sealed record MeshDraw(int Mesh, int[] Materials, Matrix4x4 Model, Matrix4x4 View, Matrix4x4 Projection, Clip? Clip);

    /// <summary>Camera-facing particle quads in world space, added onto what is behind them.</summary>
    public sealed record Particles(int Texture, Vector3[] Positions, byte[] Colors, Vector2[] UV, Matrix4x4 View, Matrix4x4 Projection, Clip? Clip);

    /// <summary>One frame: its light and its draws, each a <see cref="Triangles"/>, a <see cref="MeshDraw"/> or <see cref="Particles"/>.</summary>
    public sealed record Frame(Vector3 LightDirection, Vector4 LightColor, Vector4 Ambient, List<object> Items);

    public List<Texture> Textures { get; } = new();

    public List<Mesh> Meshes { get; } = new();

    public List<Material> Materials { get; } = new();

    public List<Frame> Frames { get; } = new();

    /// <summary>Frames drawn before the timed ones.</summary>
    public int Warmup { get; set; }

    /// <summary>The frame (counted from the first, warm-up included) a screenshot shows; -1: the last drawn.</summary>
    public int ShotFrame { get; set; } = -1;

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        w.Write(Warmup);
        w.Write(ShotFrame);
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Point);
            Array(w, t.Pixels);
        }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Parts.Length);
            foreach (var p in m.Parts)
            {
                w.Write(p != null);
                if (p == null)
                    continue;
                Array(w, p.Positions);
                Array(w, p.Normals);
                Array(w, p.UV);
                Array(w, p.Indices);
            }
        }
        w.Write(Materials.Count);
        foreach (var m in Materials)
        {
            w.Write(m.Texture);
            Array(w, m.Tint);
            w.Write(m.Gloss);
        }
        // The same triangles object in several frames is one entry of the pool.
        var pool = new Dictionary<Triangles, int>(ReferenceEqualityComparer.Instance);
        foreach (var t in Frames.SelectMany(f => f.Items).OfType<Triangles>())
            pool.TryAdd(t, pool.Count);
        w.Write(pool.Count);
        foreach (var t in pool.Keys)
        {
            w.Write(t.Texture);
            Array(w, t.Positions);
            Array(w, t.Colors);
            Array(w, t.UV);
            ClipOf(w, t.Clip);
        }
        w.Write(Frames.Count);
        foreach (var f in Frames)
        {
            Value(w, f.LightDirection);
            Value(w, f.LightColor);
            Value(w, f.Ambient);
            w.Write(f.Items.Count);
            foreach (var item in f.Items)
            {
                switch (item)
                {
                    case Triangles t:
                        w.Write((byte)0);
                        w.Write(pool[t]);
                        break;
                    case MeshDraw m:
                        w.Write((byte)1);
                        w.Write(m.Mesh);
                        Array(w, m.Materials);
                        Value(w, m.Model);
                        Value(w, m.View);
                        Value(w, m.Projection);
                        ClipOf(w, m.Clip);
                        break;
                    case Particles p:
                        w.Write((byte)2);
                        w.Write(p.Texture);
                        Array(w, p.Positions);
                        Array(w, p.Colors);
                        Array(w, p.UV);
                        Value(w, p.View);
                        Value(w, p.Projection);
                        ClipOf(w, p.Clip);
                        break;
                    default:
                        throw new InvalidOperationException("no draw of kind " + item.GetType().Name);
                }
            }
        }
    }

    public static FrameFile Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadString() != Magic)
            throw new InvalidDataException(path + " is not a frame file");
        var file = new FrameFile { Warmup = r.ReadInt32(), ShotFrame = r.ReadInt32() };
        for (var n = r.ReadInt32(); n > 0; n--)
            file.Textures.Add(new Texture(r.ReadInt32(), r.ReadInt32(), r.ReadBoolean(), Array<byte>(r)));
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var parts = new SubMesh?[r.ReadInt32()];
            for (var i = 0; i < parts.Length; i++)
                parts[i] = r.ReadBoolean() ? new SubMesh(Array<Vector3>(r), Array<Vector3>(r), Array<Vector2>(r), Array<ushort>(r)) : null;
            file.Meshes.Add(new Mesh(parts));
        }
        for (var n = r.ReadInt32(); n > 0; n--)
            file.Materials.Add(new Material(r.ReadInt32(), Array<byte>(r), r.ReadSingle()));
        var pool = new Triangles[r.ReadInt32()];
        for (var i = 0; i < pool.Length; i++)
            pool[i] = new Triangles(r.ReadInt32(), Array<Vector2>(r), Array<byte>(r), Array<Vector2>(r), ClipOf(r));
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var frame = new Frame(Value<Vector3>(r), Value<Vector4>(r), Value<Vector4>(r), new List<object>());
            for (var k = r.ReadInt32(); k > 0; k--)
            {
                frame.Items.Add(r.ReadByte() switch
                {
                    0 => pool[r.ReadInt32()],
                    1 => new MeshDraw(r.ReadInt32(), Array<int>(r), Value<Matrix4x4>(r), Value<Matrix4x4>(r), Value<Matrix4x4>(r), ClipOf(r)),
                    2 => new Particles(r.ReadInt32(), Array<Vector3>(r), Array<byte>(r), Array<Vector2>(r), Value<Matrix4x4>(r), Value<Matrix4x4>(r), ClipOf(r)),
                    var kind => throw new InvalidDataException("no draw of kind " + kind),
                });
            }
            file.Frames.Add(frame);
        }
        return file;
    }

    private static void Array<T>(BinaryWriter w, T[] values) where T : unmanaged
    {
        w.Write(values.Length);
        w.Write(MemoryMarshal.AsBytes(values.AsSpan()));
    }

    private static T[] Array<T>(BinaryReader r) where T : unmanaged
    {
        var values = new T[r.ReadInt32()];
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(values.AsSpan()));
        return values;
    }

    private static void Value<T>(BinaryWriter w, T value) where T : unmanaged => w.Write(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    private static T Value<T>(BinaryReader r) where T : unmanaged
    {
        T value = default;
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(new Span<T>(ref value)));
        return value;
    }

    private static void ClipOf(BinaryWriter w, Clip? clip)
    {
        w.Write(clip.HasValue);
        if (clip is { } c)
            Value(w, c);
    }

    private static Clip? ClipOf(BinaryReader r) => r.ReadBoolean() ? Value<Clip>(r) : null;
}
