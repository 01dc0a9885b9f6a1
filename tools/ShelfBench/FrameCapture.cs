/*
 * Turns what a scene's visible canvas sources would draw into plain arrays and writes a run of
 * such frames as one FrameFile. Take sorts each collected batch into a mesh draw, a particle draw
 * or a run of triangles, keeping batch order, and then reads the scene's light. Save turns the
 * object references in the captures into list indices and hands the result to FrameFile.Write.
 * Canvas and particle textures are copied at capture time through a static cache that all captures
 * share, while meshes and materials stay the engine's own objects and are read only in Save, so a
 * change to them between the two calls reaches the file.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace ShelfBench;

/// <summary>
/// What one frame of a scene puts on the screen, as plain data a bare program can draw: the canvas
/// triangles in drawing order (texture, screen-pixel vertices with colour and uv, clip) and the 3D meshes
/// among them (mesh, material, model, view and projection, clip), and the light they are lit by.
/// </summary>
public sealed class FrameCapture
{
    /// <summary>
    /// The three arrays run in parallel without indices, three entries to a triangle. Shader serves
    /// only for the warning in Save.
    /// </summary>
    public sealed record Triangles(Texture2D? Texture, string? Shader, Vector2[] Positions, Color32[] Colors, Vector2[] UV, Rect? Clip);

    /// <summary>
    /// Materials has one slot per sub-mesh; a null slot is resolved in Save.
    /// </summary>
    public sealed record MeshDraw(Mesh Mesh, Material?[] Materials, Matrix4x4 Model, Matrix4x4 View, Matrix4x4 Projection, Rect? Clip);

    /// <summary>Camera-facing particle quads in world space, added onto what is behind them.</summary>
    public sealed record Particles(Texture2D? Texture, Vector3[] Positions, Color32[] Colors, Vector2[] UV, Matrix4x4 View, Matrix4x4 Projection, Rect? Clip);

    /// <summary>Items in drawing order: each a <see cref="Triangles"/>, a <see cref="MeshDraw"/> or <see cref="Particles"/>.</summary>
    public List<object> Items { get; } = new();

    /// <summary>
    /// TakeLight sets this to unit length, either from the light's forward axis or as the fallback
    /// axis.
    /// </summary>
    public Vector3 LightDirection { get; private set; }

    public Vector4 LightColor { get; private set; }

    public Vector4 Ambient { get; private set; }

    /// <summary>
    /// Positions are already expanded from their indices, so a quad holds 6 of them and counts as
    /// 2.
    /// </summary>
    public int TriangleCount => Items.OfType<Triangles>().Sum(t => t.Positions.Length / 3);

    /// <summary>
    /// Counts through the live mesh on every read, including sub-meshes that have no material to
    /// draw with.
    /// </summary>
    public int MeshTriangleCount => Items.OfType<MeshDraw>().Sum(m => Enumerable.Range(0, m.Mesh.SubMeshCount).Sum(s => m.Mesh.GetTriangles(s).Length / 3));

    // Textures as they stood at each capture: a font's atlas gains glyphs (and moves them) as texts appear.
    private static readonly Dictionary<Texture2D, (int Version, Texture2D Copy)> s_snapshots = new();

    /// <summary>
    /// Gives a frozen copy of the texture. While version and size are unchanged the same copy comes
    /// back, so Save's lookup sees one texture across many captures. After a change a new copy
    /// replaces the cache entry, and earlier captures keep the copy they already hold.
    /// </summary>
    private static Texture2D? AsNow(Texture2D? texture)
    {
        if (texture == null)
            return null;
        if (s_snapshots.TryGetValue(texture, out var s) && s.Version == texture.Version && s.Copy.Width == texture.Width && s.Copy.Height == texture.Height)
            return s.Copy;
        // Cloning the pixels keeps later writes to the live array out of the snapshot.
        var copy = new Texture2D(texture.Width, texture.Height, (byte[])texture.Pixels.Clone(), texture.Name) { FilterMode = texture.FilterMode };
        s_snapshots[texture] = (texture.Version, copy);
        return copy;
    }

    public static FrameCapture Take(Scene scene, int width, int height)
    {
        var capture = new FrameCapture();
        var batches = new List<CanvasBatch>();
        foreach (var source in CanvasSources.All)
        {
            // Every source appends to the one list, so source order followed by batch order
            // becomes the drawing order of the capture.
            if (source.IsVisible)
                source.CollectBatches(batches, width, height);
        }
        foreach (var b in batches)
        {
            // A renderer without a filter or a shared mesh fails this pattern and is dropped by
            // the last MeshItem test below.
            if (b.MeshItem is { Source: MeshRenderer renderer } item && renderer.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                var materials = Enumerable.Range(0, mesh.SubMeshCount).Select(renderer.MaterialFor).ToArray();
                capture.Items.Add(new MeshDraw(mesh, materials, renderer.Transform.LocalToWorld, item.View, item.Projection, b.Clip));
                continue;
            }
            if (b.MeshItem is { Source: ParticleSystem system } p)
            {
                capture.Items.Add(CaptureParticles(system, p.View, p.Projection, b.Clip));
                continue;
            }
            if (b.MeshItem != null)
                continue;
            // Leftover indices that do not complete a triangle are cut: 8 indices give 6 entries.
            var n = b.Indices.Count - b.Indices.Count % 3;
            var pos = new Vector2[n];
            var col = new Color32[n];
            var uv = new Vector2[n];
            for (var i = 0; i < n; i++)
            {
                // Looking each vertex up by index repeats the shared ones, so a quad of 4 vertices
                // and 6 indices becomes 6 entries. Only x and y are kept.
                var v = b.Vertices[b.Indices[i]];
                pos[i] = new Vector2(v.Position.X, v.Position.Y);
                col[i] = v.Color;
                uv[i] = v.UV0;
            }
            // The batch's own texture wins over its material's. With neither, null is stored,
            // which Save writes as -1 and BareFrame draws with Raylib's default texture.
            capture.Items.Add(new Triangles(AsNow(b.Texture ?? b.Material?.MainTexture), b.Material?.ShaderName, pos, col, uv, b.Clip));
        }
        capture.TakeLight(scene);
        return capture;
    }

    /// <summary>The captures as a <see cref="FrameFile"/> at <paramref name="path"/>, each texture, mesh and material once.</summary>
    public static void Save(IReadOnlyList<FrameCapture> captures, int warmup, string path, int shotFrame = -1)
    {
        var file = new FrameFile { Warmup = warmup, ShotFrame = shotFrame };
        var textures = new Dictionary<Texture2D, int>();
        var meshes = new Dictionary<Mesh, int>();
        var materials = new Dictionary<Material, int>();
        int TextureOf(Texture2D? t)
        {
            if (t == null)
                return -1;
            if (!textures.TryGetValue(t, out var index))
            {
                // The count before the Add is the index the new entry will get, so the first
                // texture is 0.
                textures[t] = index = file.Textures.Count;
                file.Textures.Add(Flipped(t));
            }
            return index;
        }
        int MaterialOf(Material? m)
        {
            if (m == null)
                return -1;
            if (!materials.TryGetValue(m, out var index))
            {
                // The index is taken before TextureOf runs, which is sound because TextureOf adds
                // only to the texture list.
                materials[m] = index = file.Materials.Count;
                // A material without a _Color entry gets white.
                var c = (m.Colors.TryGetValue("_Color", out var tint) ? tint : Color.white).ToColor32();
                file.Materials.Add(new FrameFile.Material(TextureOf(m.MainTexture), [c.r, c.g, c.b, c.a], m.GetFloat("_Glossiness")));
            }
            return index;
        }
        int MeshOf(Mesh m)
        {
            if (!meshes.TryGetValue(m, out var index))
            {
                meshes[m] = index = file.Meshes.Count;
                file.Meshes.Add(new FrameFile.Mesh(Enumerable.Range(0, m.SubMeshCount).Select(s => Part(m, s)).ToArray()));
            }
            return index;
        }
        static FrameFile.Clip? ClipOf(Rect? clip) => clip is { } c ? new FrameFile.Clip(c.x, c.y, c.width, c.height) : null;
        static byte[] Bytes(Color32[] colors) => colors.SelectMany(c => new[] { c.r, c.g, c.b, c.a }).ToArray();
        // Triangles drawn alike in another frame (the same texture, clip and vertices) are that frame's.
        var alike = new Dictionary<(int, FrameFile.Clip?, int), List<FrameFile.Triangles>>();
        // Returns an earlier equal run in place of the new one. FrameFile.Write pools triangles by
        // object reference, so handing back the same instance is what makes the file store it
        // once. The hash only narrows the search; the full comparison below decides.
        FrameFile.Triangles Shared(FrameFile.Triangles t)
        {
            var hash = new HashCode();
            hash.AddBytes(MemoryMarshal.AsBytes(t.Positions.AsSpan()));
            hash.AddBytes(t.Colors);
            hash.AddBytes(MemoryMarshal.AsBytes(t.UV.AsSpan()));
            var key = (t.Texture, t.Clip, hash.ToHashCode());
            if (!alike.TryGetValue(key, out var same))
                alike[key] = same = new List<FrameFile.Triangles>();
            foreach (var o in same)
            {
                // Comparing raw bytes is exact: 0 and -0 count as different, and a NaN matches the
                // same NaN.
                if (MemoryMarshal.AsBytes(o.Positions.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(t.Positions.AsSpan()))
                    && o.Colors.AsSpan().SequenceEqual(t.Colors)
                    && MemoryMarshal.AsBytes(o.UV.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(t.UV.AsSpan())))
                    return o;
            }
            same.Add(t);
            return t;
        }
        foreach (var capture in captures)
        {
            var frame = new FrameFile.Frame(capture.LightDirection, capture.LightColor, capture.Ambient, new List<object>());
            foreach (var item in capture.Items)
            {
                switch (item)
                {
                    case Triangles t:
                        // Only a warning: the batch is still written, without its shader name.
                        if (t.Shader != null && t.Shader != "UI/Default")
                            Console.Error.WriteLine("bare: a batch with shader " + t.Shader + " is drawn with the plain one");
                        frame.Items.Add(Shared(new FrameFile.Triangles(TextureOf(t.Texture), t.Positions, Bytes(t.Colors), t.UV, ClipOf(t.Clip))));
                        break;
                    case Particles p:
                        frame.Items.Add(new FrameFile.Particles(TextureOf(p.Texture), p.Positions, Bytes(p.Colors), p.UV, p.View, p.Projection, ClipOf(p.Clip)));
                        break;
                    case MeshDraw m:
                        // A sub-mesh without a material borrows the first slot's. If that is null
                        // or absent too, the index is -1 and BareFrame skips the part.
                        var parts = Enumerable.Range(0, m.Mesh.SubMeshCount).Select(s => MaterialOf(m.Materials[s] ?? m.Materials.FirstOrDefault())).ToArray();
                        frame.Items.Add(new FrameFile.MeshDraw(MeshOf(m.Mesh), parts, m.Model, m.View, m.Projection, ClipOf(m.Clip)));
                        break;
                }
            }
            file.Frames.Add(frame);
        }
        file.Write(path);
    }

    // Bottom row first, so uv (0, 0) is the picture's bottom-left as the engine samples it.
    private static FrameFile.Texture Flipped(Texture2D t)
    {
        int w = t.Width, h = t.Height, row = w * 4;
        var flipped = new byte[row * h];
        // With 3 rows, target rows 0, 1, 2 are read from source rows 2, 1, 0.
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(t.Pixels, (h - 1 - y) * row, flipped, y * row, row);
        return new FrameFile.Texture(w, h, t.FilterMode == FilterMode.Point, flipped);
    }

    // Only the vertices this sub-mesh uses, indexed with 16 bits as Raylib draws them.
    private static FrameFile.SubMesh? Part(Mesh source, int subMesh)
    {
        var tris = source.GetTriangles(subMesh);
        // The null keeps the sub-mesh's place, so parts and materials still line up by index.
        if (tris.Length == 0)
            return null;
        var map = new Dictionary<int, int>();
        var used = new List<int>();
        foreach (var i in tris)
        {
            // A vertex gets the next free number when first met: indices 7, 9, 7 give used 7, 9
            // and new indices 0, 1, 0.
            if (map.TryAdd(i, used.Count))
                used.Add(i);
        }
        // Normals and uvs are used only when there is one per vertex; otherwise each vertex gets
        // the Z axis or a zero uv.
        var normals = source.Normals.Length == source.Vertices.Length;
        var uv = source.UV.Length == source.Vertices.Length;
        return new FrameFile.SubMesh(
            used.Select(i => source.Vertices[i]).ToArray(),
            used.Select(i => normals ? source.Normals[i] : Vector3.UnitZ).ToArray(),
            used.Select(i => uv ? source.UV[i] : Vector2.Zero).ToArray(),
            tris.Select(i => (ushort)map[i]).ToArray());
    }

    // As the window host builds them: quads facing the view, the renderer's sprite (none: a soft dot).
    private static Particles CaptureParticles(ParticleSystem system, Matrix4x4 view, Matrix4x4 projection, Rect? clip)
    {
        var material = system.Renderer?.SharedMaterial;
        var tint = material?.Colors.TryGetValue("_Color", out var t0) == true ? t0 : Color.white;
        // System.Numerics multiplies row vectors, so the camera's right and up axes in world space
        // are the first two columns of the view's rotation.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var list = system.Particles;
        var pos = new Vector3[list.Length * 6];
        var col = new Color32[pos.Length];
        var uv = new Vector2[pos.Length];
        var n = 0;
        foreach (ref readonly var particle in list)
        {
            // Corners lie half a size from the centre along each axis, so size 2 reaches 1 each
            // way.
            var h = particle.Size / 2f;
            var c = (particle.Color * tint).ToColor32();
            var bl = particle.Position - right * h - up * h;
            var tl = particle.Position - right * h + up * h;
            var tr = particle.Position + right * h + up * h;
            var br = particle.Position + right * h - up * h;
            // Two triangles, bl-tl-tr and tr-br-bl, fill the 6 entries reserved per particle. The
            // uv origin is at the bottom left, matching the row order Flipped writes.
            foreach (var (v, t) in new[] { (bl, new Vector2(0, 0)), (tl, new Vector2(0, 1)), (tr, new Vector2(1, 1)), (tr, new Vector2(1, 1)), (br, new Vector2(1, 0)), (bl, new Vector2(0, 0)) })
            {
                pos[n] = v;
                uv[n] = t;
                // The shared counter moves on only here, after position and uv have used it.
                col[n++] = c;
            }
        }
        var texture = AsNow(material?.MainTexture) ?? Dot;
        return new Particles(texture, pos, col, uv, view, projection, clip);
    }

    /// <summary>
    /// Made on first use and then reused, so every particle system without a texture shares one
    /// entry in the file.
    /// </summary>
    private static readonly Lazy<Texture2D> s_dot = new(ParticleDot.Create);

    private static Texture2D Dot => s_dot.Value;

    // The first enabled light of the scene, as the window host lights meshes; without one a flat grey.
    private void TakeLight(Scene scene)
    {
        // A light counts only if it is enabled and its object is active in the hierarchy; the
        // first match in root order wins.
        var light = scene.Roots.SelectMany(r => r.GetComponentsInChildren<Light>()).FirstOrDefault(l => l.Enabled && l.GameObject.ActiveInHierarchy);
        if (light == null)
        {
            LightColor = Vector4.Zero;
            Ambient = new Vector4(0.5f, 0.5f, 0.5f, 1f);
            LightDirection = Vector3.UnitZ;
            return;
        }
        LightDirection = Vector3.Normalize(light.Transform.Forward);
        var c = light.Color * light.Intensity;
        // Alpha is fixed at 1, so intensity affects only the colour channels; the ambient below is
        // not scaled by it.
        LightColor = new Vector4(c.r, c.g, c.b, 1f);
        Ambient = new Vector4(light.Ambient.r, light.Ambient.g, light.Ambient.b, 1f);
    }
}
