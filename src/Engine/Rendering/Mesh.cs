/*
 * Stores vertex data as parallel arrays and triangles as one index array per sub-mesh. Changes
 * made through SetData, SetTriangles, SubMeshCount and RecalculateNormals end in Apply, which
 * bumps Version and refreshes Bounds. Assigning the array properties or editing array elements
 * doesn't do that, so call Apply afterwards. Arrays are kept and returned by reference; Copy is
 * the way to get independent ones.
 */
using System.Numerics;

namespace Engine;

/// <summary>Triangle mesh data: positions, normals, texture coordinates, optional colours, sub-meshes.</summary>
public sealed class Mesh : Asset
{
    /// <summary>
    /// Starts with one empty sub-mesh, so index 0 is valid on a new mesh.
    /// </summary>
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "Mesh") : base(name)
    {
    }

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; set; }

    /// <summary>
    /// Growing adds empty sub-meshes and shrinking drops them from the end with their triangles.
    /// </summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            while (_subMeshes.Count < value)
                _subMeshes.Add(Array.Empty<int>());
            if (_subMeshes.Count > value)
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Apply();
        }
    }

    /// <summary>Bumped on every change; renderers re-upload when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Returns the stored array itself, so writing to it changes the mesh without moving Version.
    /// </summary>
    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>The sub-mesh's index run and the vertex range its triangles use.</summary>
    public SubMeshDescriptor GetSubMesh(int subMesh)
    {
        // The cast to uint turns a negative index into a huge one, so a single comparison rejects
        // both ends.
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh));
        // The run starts after the indices of the earlier sub-meshes: with lengths 6, 3 and 12,
        // sub-mesh 2 starts at 9.
        var start = 0;
        for (var i = 0; i < subMesh; i++)
            start += _subMeshes[i].Length;
        var tris = _subMeshes[subMesh];
        if (tris.Length == 0)
            return new SubMeshDescriptor(start, 0, 0, 0);
        // The range covers the lowest to the highest index, including unused vertices between
        // them: indices 4, 5, 7 give first vertex 4 and count 4.
        var min = int.MaxValue;
        var max = int.MinValue;
        foreach (var t in tris)
        {
            if (t < min)
                min = t;
            if (t > max)
                max = t;
        }
        return new SubMeshDescriptor(start, tris.Length, min, max - min + 1);
    }

    /// <summary>Vertices, normals, texture coordinates and sub-meshes in one go (colours cleared unless given).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uv, IReadOnlyList<int[]> subMeshes, Color[]? colors = null)
    {
        // The checks all come before the first assignment, so a rejected call leaves the mesh as
        // it was. Empty normals or texture coordinates are allowed and mean the mesh has none.
        if (normals.Length != 0 && normals.Length != vertices.Length)
            throw new ArgumentException("one normal per vertex", nameof(normals));
        if (uv.Length != 0 && uv.Length != vertices.Length)
            throw new ArgumentException("one texture coordinate per vertex", nameof(uv));
        foreach (var tris in subMeshes)
        {
            if (tris.Length % 3 != 0)
                throw new ArgumentException("triangle indices come in threes", nameof(subMeshes));
        }
        Vertices = vertices;
        Normals = normals;
        UV = uv;
        Colors = colors;
        _subMeshes.Clear();
        _subMeshes.AddRange(subMeshes);
        // Keeps sub-mesh 0 available even when the given list is empty.
        if (_subMeshes.Count == 0)
            _subMeshes.Add(Array.Empty<int>());
        Apply();
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        // Writing past the end grows the list, filling any gap with empty sub-meshes. The setter
        // calls Apply as well, so Version moves twice in that case.
        if (subMesh >= _subMeshes.Count)
            SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = triangles;
        Apply();
    }

    /// <summary>All sub-meshes' indices, in order.</summary>
    public int[] Triangles => _subMeshes.SelectMany(t => t).ToArray();

    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = (Vector3.Zero, Vector3.Zero);
            return;
        }
        // The extremes start inverted so that the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = (min, max);
    }

    /// <summary>Face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vertices[tris[i]];
                // The cross product's length is twice the triangle's area and it isn't normalised
                // here, so larger triangles weigh more in the shared vertex's normal.
                var n = Vector3.Cross(Vertices[tris[i + 1]] - a, Vertices[tris[i + 2]] - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }
        // A vertex with no triangles, or whose face normals cancel out, has no direction to
        // normalise and would become NaN; it gets straight up instead.
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        Normals = normals;
        Apply();
    }

    public void Apply()
    {
        Version++;
        RecalculateBoundsQuiet();
    }

    /// <summary>
    /// With no vertices the previous bounds stay; calling RecalculateBounds directly sets them to
    /// zero.
    /// </summary>
    private void RecalculateBoundsQuiet()
    {
        if (Vertices.Length > 0)
            RecalculateBounds();
    }

    /// <summary>
    /// Clones the arrays so that edits to either mesh don't reach the other. The vertices are set
    /// before the triangles because the Apply calls made while filling the sub-meshes compute the
    /// copy's bounds from them.
    /// </summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            UV = (Vector2[])UV.Clone(),
            Colors = (Color[]?)Colors?.Clone(),
        };
        m.SubMeshCount = SubMeshCount;
        for (var i = 0; i < SubMeshCount; i++)
            m.SetTriangles((int[])GetTriangles(i).Clone(), i);
        return m;
    }
}
