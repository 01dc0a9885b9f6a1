/*
 * Converts engine assets to the payload bytes a bundle stores, and rebuilds them for AssetBundle,
 * which picks the decoder by entry kind. The binary formats carry no field tags or version, so
 * each Encode method and its Decode partner must keep the same field order and widths. Texture and
 * audio decoding has two paths: without a reopen function the bulk data is read at once, and with
 * one it is skipped and the asset gets a callback that opens a fresh stream past the fixed header.
 * The header constants must therefore match what the encoders write before the bulk data.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Turns assets into bundle payloads and back. Little-endian binary for pixels, meshes and sound; JSON for the rest.</summary>
public static class AssetCodec
{
    /// <summary>
    /// Sprite names are the only strings in the binary payloads; writers and readers share this
    /// encoding so that names survive the round trip.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>
    /// The pixels are written without a length of their own: the decoder works it out as width *
    /// height * 4, so the array must hold exactly four bytes per pixel.
    /// </summary>
    public static byte[] EncodeTexture(Texture2D texture, IReadOnlyList<Sprite> sprites)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, s_utf8);
        w.Write(texture.Width);
        w.Write(texture.Height);
        w.Write((byte)texture.FilterMode);
        w.Write(texture.Pixels);
        w.Write(sprites.Count);
        foreach (var s in sprites)
        {
            w.Write(s.Name);
            // Eleven floats per sprite: four for the rect, two for the pivot, four for the border
            // and one for the scale. DecodeTexture reads the same number and picks them by index.
            WriteFloats(w, s.Rect.x, s.Rect.y, s.Rect.width, s.Rect.height, s.Pivot.X, s.Pivot.Y,
                s.Border.X, s.Border.Y, s.Border.Z, s.Border.W, s.PixelsPerUnit);
        }
        w.Flush();
        return ms.ToArray();
    }

    // Width, height and filter come before the pixels.
    private const int TextureHeaderBytes = 9;

    /// <summary>Reads a texture and its sprites. Given a way to open the payload again, the pixels are passed over
    /// and left packed, to be unpacked from there when uploaded or read.</summary>
    public static (Texture2D Texture, List<Sprite> Sprites) DecodeTexture(string name, Stream payload, Func<Stream>? reopen = null)
    {
        // The reader leaves the payload open because the caller owns that stream and disposes it.
        using var r = new BinaryReader(payload, s_utf8, leaveOpen: true);
        var width = r.ReadInt32();
        var height = r.ReadInt32();
        var filter = (FilterMode)r.ReadByte();
        // Without checked, 65536 x 16384 x 4 would wrap to 0 and the pixels would be read as
        // sprite data; it throws instead.
        var size = checked(width * height * 4);
        Texture2D texture;
        if (reopen == null)
            texture = new Texture2D(width, height, r.ReadBytes(size), name);
        else
        {
            // The sprites follow the pixels, so the stream still has to be read past them.
            // BinaryReader takes no bytes ahead for these fields, so the payload stands exactly at
            // the first pixel here.
            Skip(payload, size);
            texture = new Texture2D(width, height, () => After(reopen(), TextureHeaderBytes), name);
        }
        texture.FilterMode = filter;
        var count = r.ReadInt32();
        var sprites = new List<Sprite>(count);
        for (var i = 0; i < count; i++)
        {
            var spriteName = r.ReadString();
            var f = ReadFloats(r, 11);
            sprites.Add(new Sprite(spriteName, texture, new Rect(f[0], f[1], f[2], f[3]), new Vector2(f[4], f[5]),
                new Vector4(f[6], f[7], f[8], f[9]), f[10]));
        }
        return (texture, sprites);
    }

    /// <summary>
    /// Hands the same stream back, now positioned after the header; whoever receives it has to
    /// dispose it.
    /// </summary>
    private static Stream After(Stream payload, int header)
    {
        Skip(payload, header);
        return payload;
    }

    /// <summary>
    /// Reads and discards rather than seeking, since payloads come from a decompressing stream. A
    /// read may return less than asked, so the loop counts what arrived: 10000 bytes take at least
    /// three reads (4096, 4096, 1808).
    /// </summary>
    private static void Skip(Stream stream, int count)
    {
        Span<byte> scratch = stackalloc byte[4096];
        while (count > 0)
        {
            var n = stream.Read(scratch[..Math.Min(count, scratch.Length)]);
            if (n == 0)
                throw new EndOfStreamException("the payload ends early");
            count -= n;
        }
    }

    /// <summary>
    /// Each array has its own count in front, so normals or UVs may be empty or differ in length
    /// from the vertices.
    /// </summary>
    public static byte[] EncodeMesh(Mesh mesh)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, s_utf8);
        w.Write(mesh.Vertices.Length);
        foreach (var v in mesh.Vertices)
            WriteFloats(w, v.X, v.Y, v.Z);
        w.Write(mesh.Normals.Length);
        foreach (var n in mesh.Normals)
            WriteFloats(w, n.X, n.Y, n.Z);
        w.Write(mesh.UV.Length);
        foreach (var uv in mesh.UV)
            WriteFloats(w, uv.X, uv.Y);
        w.Write(mesh.SubMeshCount);
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            var tris = mesh.GetTriangles(i);
            w.Write(tris.Length);
            foreach (var t in tris)
                w.Write(t);
        }
        w.Flush();
        return ms.ToArray();
    }

    public static Mesh DecodeMesh(string name, Stream payload)
    {
        using var r = new BinaryReader(payload, s_utf8, leaveOpen: true);
        var mesh = new Mesh(name);
        var vertices = new Vector3[r.ReadInt32()];
        for (var i = 0; i < vertices.Length; i++)
            vertices[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var normals = new Vector3[r.ReadInt32()];
        for (var i = 0; i < normals.Length; i++)
            normals[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var uv = new Vector2[r.ReadInt32()];
        for (var i = 0; i < uv.Length; i++)
            uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.UV = uv;
        var subMeshes = r.ReadInt32();
        // A payload with no submeshes still gives a mesh with one, which receives no triangles
        // because the loop runs over the stored count.
        mesh.SubMeshCount = Math.Max(1, subMeshes);
        for (var s = 0; s < subMeshes; s++)
        {
            var tris = new int[r.ReadInt32()];
            for (var i = 0; i < tris.Length; i++)
                tris[i] = r.ReadInt32();
            mesh.SetTriangles(tris, s);
        }
        return mesh;
    }

    /// <summary>Sound is stored as 16-bit PCM, interleaved.</summary>
    public static byte[] EncodeAudio(AudioClip clip)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, s_utf8);
        w.Write(clip.Channels);
        w.Write(clip.Frequency);
        w.Write(clip.Samples.Length);
        // Clamping first keeps loud samples from overflowing the short. Scaling by 32767 maps 1 to
        // 32767, -1 to -32767 and 0.5 to 16384 (16383.5 rounded to even).
        foreach (var s in clip.Samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }

    // Channels, frequency and sample count come before the samples.
    private const int AudioHeaderBytes = 12;

    /// <summary>Reads a clip. Given a way to open the payload again, the samples are passed over and left packed,
    /// to be unpacked from there when first mixed or read.</summary>
    public static AudioClip DecodeAudio(string name, Stream payload, Func<Stream>? reopen = null)
    {
        using var r = new BinaryReader(payload, s_utf8, leaveOpen: true);
        var channels = r.ReadInt32();
        var frequency = r.ReadInt32();
        var count = r.ReadInt32();
        // Rejected here as InvalidDataException, which AssetBundle logs as a damaged asset.
        if (count < 0)
            throw new InvalidDataException("bad sample count");
        if (reopen == null)
        {
            var samples = new float[count];
            AudioClip.ReadPcm16(payload, samples);
            return new AudioClip(name, samples, channels, frequency);
        }
        // Two bytes per sample; the count covers all channels together, so it is not multiplied by
        // the channel count.
        Skip(payload, checked(count * 2));
        return new AudioClip(name, count, channels, frequency, () => After(reopen(), AudioHeaderBytes));
    }

    public static byte[] EncodeJson<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, AssetJson.Options);

    /// <summary>
    /// A payload holding the JSON literal null deserializes to null, which is turned into an
    /// exception so callers never get a null value.
    /// </summary>
    public static T DecodeJson<T>(byte[] payload) =>
        JsonSerializer.Deserialize<T>(payload, AssetJson.Options) ?? throw new InvalidDataException("empty " + typeof(T).Name);

    private static void WriteFloats(BinaryWriter w, params float[] values)
    {
        foreach (var v in values)
            w.Write(v);
    }

    private static float[] ReadFloats(BinaryReader r, int count)
    {
        var result = new float[count];
        for (var i = 0; i < count; i++)
            result[i] = r.ReadSingle();
        return result;
    }
}
