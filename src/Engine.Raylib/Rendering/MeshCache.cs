/*
 * Get is the way in: it drops unloaded meshes, finds or makes the mesh's Entry, and rebuilds its
 * parts when the entry no longer matches. Upload walks the sub-meshes and UploadPart turns one
 * into a Raylib mesh holding just the vertices it needs. The base class owns the entries and calls
 * Release when an asset goes away, so uploads and releases need the thread that holds the GL
 * context.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, one vertex array per sub-mesh, uploaded again when the mesh's Version moves.
/// Raylib indexes with 16 bits, so each sub-mesh keeps only the vertices it uses, and a sub-mesh with more
/// than 65535 of them is drawn unindexed.
/// </summary>
internal sealed unsafe class MeshCache : GpuAssetCache<Engine.Mesh, MeshCache.Entry>
{
    /// <summary>The uploaded sub-meshes (a part is none when its sub-mesh has no triangles).</summary>
    public IReadOnlyList<GpuMeshPart?> Get(Engine.Mesh mesh)
    {
        FreeUnloaded();
        var entry = EntryFor(mesh);
        // Assigning a new vertex array does not bump Version, so the arrays themselves are compared too.
        if (entry.Version != mesh.Version || !entry.SameArrays(mesh))
        {
            // The old buffers go first, because assigning Parts would lose their handles. Version
            // and arrays are recorded only after Upload returns, so if it throws, the entry stays
            // stale and the next Get tries again.
            Release(entry);
            entry.Parts = Upload(mesh);
            entry.Version = mesh.Version;
            entry.Remember(mesh);
        }
        return entry.Parts;
    }

    private static GpuMeshPart?[] Upload(Engine.Mesh mesh)
    {
        var vertices = mesh.Vertices;
        // An optional channel counts only when it has one value per vertex; otherwise normals are
        // computed, UVs become zero and colours white.
        var normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : SmoothNormals(mesh);
        var uv = mesh.UV.Length == vertices.Length ? mesh.UV : null;
        var colors = mesh.Colors is { } c && c.Length == vertices.Length ? c : null;
        var parts = new GpuMeshPart?[mesh.SubMeshCount];
        for (var s = 0; s < parts.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length == 0)
                continue;
            // The uint cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison catches both ends. The skipped part stays null and keeps its slot, since
            // MeshDrawer picks the material by that position.
            if (tris.Any(i => (uint)i >= (uint)vertices.Length))
            {
                EngineLog.LogWarning($"mesh '{mesh.Name}' sub-mesh {s} points past its {vertices.Length} vertices; not drawn");
                continue;
            }
            parts[s] = UploadPart(vertices, normals, uv, colors, tris);
        }
        return parts;
    }

    private static GpuMeshPart UploadPart(Vector3[] vertices, Vector3[] normals, Vector2[]? uv, Engine.Color[]? colors, int[] tris)
    {
        // Keep only the vertices this sub-mesh uses, in first-use order.
        var map = new Dictionary<int, int>();
        // Triangles 7,9,8, 8,9,12 give used = 7,9,8,12 and, through map, the indices 0,1,2, 2,1,3.
        var used = new List<int>();
        foreach (var i in tris)
        {
            if (!map.ContainsKey(i))
            {
                map[i] = used.Count;
                used.Add(i);
            }
        }
        // With 65535 vertices the highest index is 65534, which fits a ushort. Beyond that, order
        // is the triangle list itself: one vertex per corner, shared ones repeated.
        var indexed = used.Count <= ushort.MaxValue;
        var order = indexed ? used : tris.ToList();
        var rm = new Raylib_cs.Mesh(order.Count, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocColors();
        var pos = rm.VerticesAs<Vector3>();
        var nrm = rm.NormalsAs<Vector3>();
        var tex = rm.TexCoordsAs<Vector2>();
        var col = rm.ColorsAs<Raylib_cs.Color>();
        for (var k = 0; k < order.Count; k++)
        {
            var i = order[k];
            pos[k] = vertices[i];
            nrm[k] = normals[i];
            tex[k] = uv?[i] ?? Vector2.Zero;
            var c = colors?[i].ToColor32() ?? new Color32(255, 255, 255, 255);
            col[k] = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        }
        if (indexed)
        {
            rm.AllocIndices();
            var idx = rm.IndicesAs<ushort>();
            for (var k = 0; k < tris.Length; k++)
                idx[k] = (ushort)map[tris[k]];
        }
        // UploadMesh writes the vertex array id into rm, so the struct is copied into the part
        // only afterwards.
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        return new GpuMeshPart { Mesh = rm, Indexed = indexed };
    }

    // A mesh without normals still gets lit: face normals averaged per vertex, as Mesh.RecalculateNormals does.
    private static Vector3[] SmoothNormals(Engine.Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = new Vector3[v.Length];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length)
                    continue;
                // The cross product is left unnormalized: its length is twice the triangle's area,
                // so larger faces weigh more.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                n[t[i]] += face;
                n[t[i + 1]] += face;
                n[t[i + 2]] += face;
            }
        }
        // The sum is zero for a vertex no face uses or whose faces cancel out; normalizing that
        // would give NaN, so it points up.
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        return n;
    }

    protected override Entry CreateEntry() => new();

    protected override void Release(Entry entry)
    {
        foreach (var part in entry.Parts)
        {
            if (part != null)
                Raylib_cs.Raylib.UnloadMesh(part.Mesh);
        }
        // Emptying Parts keeps a later Release from unloading the same meshes twice.
        entry.Parts = Array.Empty<GpuMeshPart?>();
    }

    internal sealed class Entry
    {
        public int Version = -1;
        public GpuMeshPart?[] Parts = Array.Empty<GpuMeshPart?>();
        /// <summary>
        /// These references keep the arrays alive but not the mesh, so the base class's weak
        /// reference can still expire.
        /// </summary>
        private object? _vertices, _normals, _uv, _colors;

        public bool SameArrays(Engine.Mesh m) =>
            ReferenceEquals(_vertices, m.Vertices) && ReferenceEquals(_normals, m.Normals) &&
            ReferenceEquals(_uv, m.UV) && ReferenceEquals(_colors, m.Colors);

        public void Remember(Engine.Mesh m) => (_vertices, _normals, _uv, _colors) = (m.Vertices, m.Normals, m.UV, m.Colors);
    }
}
