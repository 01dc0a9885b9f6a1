/*
 * Builds a Mesh from a JSON description in one of two ways. When a generator is named, Import
 * passes the size and other settings to the matching builder and ignores any listed vertices;
 * without one, FromLists copies the lists after checking them. Cube and Quad make their own
 * normals and texture coordinates, while a listed mesh without normals has them calculated. Errors
 * name asset.SourcePath, but the bytes are read from the path argument as it stands.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace PackBuilder;

/// <summary>Builds a mesh from its description: a cube or a quad of a size, or listed vertices and sub-meshes.</summary>
public static class MeshImporter
{
    public static Mesh Import(ContentAsset asset, string path)
    {
        MeshSource source;
        try
        {
            source = JsonSerializer.Deserialize<MeshSource>(File.ReadAllBytes(path), AssetJson.Options) ?? new MeshSource();
        }
        catch (JsonException ex)
        {
            throw new PackBuildException(asset.SourcePath + ": " + ex.Message);
        }
        var name = TextureImporter.ShortName(asset.AssetPath);
        // A size that is missing or has other than three numbers becomes 1 x 1 x 1.
        var size = source.Size is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : Vector3.One;
        // Names match in any letter case; a null generator means listed data, while an empty
        // string counts as unknown.
        return source.Generator?.ToLowerInvariant() switch
        {
            "cube" => Cube(name, size),
            "quad" => Quad(name, size),
            "stone" => StoneMesh.Create(name, source.Seed, Math.Clamp(source.Subdivisions, 0, 6), source.Roughness, size),
            "sawblade" => SawBladeMesh.Create(name, size.X / 2, size.Y, source.Teeth),
            null => FromLists(asset, name, source),
            var g => throw new PackBuildException(asset.SourcePath + ": unknown mesh generator " + g),
        };
    }

    private static Mesh FromLists(ContentAsset asset, string name, MeshSource s)
    {
        if (s.Positions is not { Count: > 0 } || s.SubMeshes is not { Count: > 0 })
            throw new PackBuildException(asset.SourcePath + ": a mesh needs positions and sub-meshes, or a generator");
        var mesh = new Mesh(name) { Vertices = s.Positions.Select(p => V3(asset, p)).ToArray() };
        if (s.Uvs != null)
        {
            if (s.Uvs.Count != mesh.Vertices.Length)
                throw new PackBuildException(asset.SourcePath + ": the texture coordinates do not match the positions");
            mesh.UV = s.Uvs.Select(u => new Vector2(u[0], u[1])).ToArray();
        }
        for (var i = 0; i < s.SubMeshes.Count; i++)
        {
            // Checked before the triangles are set: with 4 vertices the indices may be 0 to 3, and
            // an empty sub-mesh passes.
            if (s.SubMeshes[i].Any(t => t < 0 || t >= mesh.Vertices.Length) || s.SubMeshes[i].Length % 3 != 0)
                throw new PackBuildException($"{asset.SourcePath}: sub-mesh {i} has an index out of range or not in threes");
            mesh.SetTriangles(s.SubMeshes[i], i);
        }
        if (s.Normals != null)
        {
            if (s.Normals.Count != mesh.Vertices.Length)
                throw new PackBuildException(asset.SourcePath + ": the normals do not match the positions");
            mesh.Normals = s.Normals.Select(n => V3(asset, n)).ToArray();
        }
        else
        {
            // This comes after the sub-meshes because normals are worked out from the triangles.
            mesh.RecalculateNormals();
        }
        return mesh;
    }

    private static Vector3 V3(ContentAsset asset, float[] v) =>
        v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw new PackBuildException(asset.SourcePath + ": a position needs three numbers");

    /// <summary>Four vertices per face so each face has its own normal and texture coordinates.</summary>
    public static Mesh Cube(string name, Vector3 size)
    {
        var h = size / 2;
        // N points out of the face, U and V run along it; the sign pairs in the loop below pick
        // the corners.
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            var start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                // The product is taken per axis, so the same table fits any size: size (2, 4, 6)
                // gives h (1, 2, 3), and corner (-1, -1) of the +X face goes from (1, -1, 1) to
                // (1, -2, 3).
                vertices.Add((n + u * a + v * b) * h);
                normals.Add(n);
                uvs.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            // start shifts the indices to this face's own four vertices; its two triangles share
            // the diagonal between the first and third corners.
            tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray() };
        mesh.SetTriangles(tris.ToArray(), 0);
        return mesh;
    }

    /// <summary>
    /// The quad lies in the XY plane around the origin; size.Z has no effect, since every z is 0.
    /// </summary>
    public static Mesh Quad(string name, Vector3 size)
    {
        var mesh = new Mesh(name)
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) }
                .Select(v => v * size).ToArray(),
            Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
            UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return mesh;
    }
}
