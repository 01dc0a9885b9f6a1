/*
 * Builds the cameras, lights, cubes, quads and textures that rendering tests draw. The methods
 * that take a scene first make it the active one, then create their object and return it for
 * further changes. Quad and Solid touch no scene; their results go into a canvas batch list.
 * Background is shared so that tests can compare empty pixels with the colour the camera clears
 * to.
 */
using System.Numerics;
using Engine;

namespace Tavix.Tests.Support;

/// <summary>Scene parts the display tests build.</summary>
public static class TestScenes
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    public static Camera AddCamera(Scene scene, Vector3 position)
    {
        // Objects are created without naming a scene, so the active scene has to be set before the
        // constructor runs. It stays set afterwards.
        Scene.Active = scene;
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        return camera;
    }

    /// <summary>A light travelling along +x: faces turned towards -x are lit.</summary>
    public static Light AddLightFromTheLeft(Scene scene)
    {
        Scene.Active = scene;
        var go = new GameObject("Light");
        // A yaw of 90 degrees turns the forward direction from +z to +x.
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        var light = go.AddComponent<Light>();
        light.Ambient = new Color(0.2f, 0.2f, 0.2f);
        return light;
    }

    public static GameObject AddCube(Scene scene, Material material, Vector3 position, float yaw, float size = 1f)
    {
        Scene.Active = scene;
        var go = new GameObject("Cube");
        go.AddComponent<MeshFilter>().SharedMesh = Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        go.Transform.LocalScale = new Vector3(size);
        return go;
    }

    /// <summary>A unit cube with flat faces; front faces wind clockwise seen from outside.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Each face gets four vertices of its own, 24 in total, because corners shared between
        // faces could hold only one normal and the shading would not be flat.
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u and v span the face. For the top and bottom, the cross product of UnitY with n
            // would be zero, so UnitX stands in.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var corners = new[] { -u - v, -u + v, u + v, u - v };
            // Makes the cross product of the first two edges point along n. For n = +Z the corners
            // start (-1, -1), (-1, 1), (1, 1), whose edges give (0, 0, -4), against n, so the
            // order is reversed. Without this, back-face culling would hide the outside of the
            // cube.
            if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) < 0)
                Array.Reverse(corners);
            var start = vertices.Count;
            foreach (var c in corners)
            {
                // n + c is -1 or 1 on each axis, so half of it is a corner of the unit cube: (0,
                // 0, 1) + (1, 1, 0) becomes (0.5, 0.5, 0.5).
                vertices.Add((n + c) * 0.5f);
                normals.Add(n);
                uv.Add(new Vector2(c.X + c.Y + c.Z > 0 ? 1 : 0, 0));
            }
            // Two triangles share the diagonal from the first to the third corner, offset by the
            // vertices already added.
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var mesh = new Mesh("Cube") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }

    /// <summary>A quad in screen pixels (origin top-left) with the sprite convention's texture coordinates.</summary>
    public static CanvasBatch Quad(Texture2D? texture, Rect r, Color32? color = null)
    {
        // White leaves the texture's colours unchanged when they are multiplied.
        var c = color ?? new Color32(255, 255, 255, 255);
        var batch = new CanvasBatch { Texture = texture };
        // Screen y grows downwards, so yMax is the bottom edge and gets v = 0, while the top edge
        // gets v = 1. The corners run bottom-left, top-left, top-right, bottom-right.
        batch.AddQuad(
            UIVertex.Simple(new Vector3(r.x, r.yMax, 0), new Vector2(0, 0), c),
            UIVertex.Simple(new Vector3(r.x, r.y, 0), new Vector2(0, 1), c),
            UIVertex.Simple(new Vector3(r.xMax, r.y, 0), new Vector2(1, 1), c),
            UIVertex.Simple(new Vector3(r.xMax, r.yMax, 0), new Vector2(1, 0), c));
        return batch;
    }

    public static Texture2D Solid(Color32 color, int size = 8)
    {
        var t = new Texture2D(size, size, "Solid");
        t.Fill(color);
        t.Apply();
        return t;
    }
}
