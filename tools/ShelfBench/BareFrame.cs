using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ShelfBench;

/// <summary>
/// Draws a <see cref="FrameCapture"/> straight with Raylib-cs, every frame as a bare program would: clear,
/// each run of canvas triangles through Raylib's own immediate-mode batcher (as its texture and text calls
/// do), each mesh with DrawMesh through the canvas's view and a lit shader of the same formula, scissors for
/// the clips. No scene tree, no layout, no canvas.
/// </summary>
public static class BareFrame
{
    /// <summary>Draws the captures in turn, one a frame, round and round.</summary>
    /// <param name="paced">Keep to 60 frames a second as the game's window does (the times are then each frame's work, without the wait).</param>
    public static unsafe List<double> Run(IReadOnlyList<FrameCapture> captures, int width, int height, int frames, int warmup, string? screenshot, bool paced = false)
    {
        var capture = captures[0];
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "bare");
        RL.SetTargetFPS(0);
        var shader = RL.LoadShaderFromMemory(Benchmarks.BareLitShader.Vertex, Benchmarks.BareLitShader.Fragment);
        int Loc(string name) => RL.GetShaderLocation(shader, name);
        RL.SetShaderValue(shader, Loc("lightDir"), capture.LightDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, Loc("lightColor"), capture.LightColor, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, Loc("ambient"), capture.Ambient, ShaderUniformDataType.Vec4);
        var viewDirLoc = Loc("viewDir");
        var glossLoc = Loc("glossiness");

        var textures = new Dictionary<Engine.Texture2D, uint>();
        uint TextureOf(Engine.Texture2D? t)
        {
            if (t == null)
                return Rlgl.GetTextureIdDefault();
            if (!textures.TryGetValue(t, out var id))
                textures[t] = id = Upload(t);
            return id;
        }

        // Everything uploaded once, before the timed frames.
        var meshes = new Dictionary<Engine.Mesh, Raylib_cs.Mesh?[]>();
        var materials = new Dictionary<Engine.Material, Raylib_cs.Material>();
        Raylib_cs.Material MaterialOf(Engine.Material source)
        {
            if (materials.TryGetValue(source, out var material))
                return material;
            material = RL.LoadMaterialDefault();
            material.Shader = shader;
            var albedo = new Raylib_cs.Texture2D { Id = TextureOf(source.MainTexture), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, albedo);
            var c = (source.Colors.TryGetValue("_Color", out var tint) ? tint : Engine.Color.white).ToColor32();
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.r, c.g, c.b, c.a);
            return materials[source] = material;
        }
        var sequence = new List<List<object>>();
        foreach (var frame in captures)
        {
            var items = new List<object>();
            foreach (var item in frame.Items)
            {
                switch (item)
                {
                    case FrameCapture.Triangles t:
                        if (t.Shader != null && t.Shader != "UI/Default")
                            Console.Error.WriteLine("bare: a batch with shader " + t.Shader + " is drawn with the plain one");
                        items.Add((TextureOf(t.Texture), t));
                        break;
                    case FrameCapture.Particles p:
                        items.Add((TextureOf(p.Texture), p));
                        break;
                    case FrameCapture.MeshDraw m:
                        if (!meshes.ContainsKey(m.Mesh))
                            meshes[m.Mesh] = Enumerable.Range(0, m.Mesh.SubMeshCount).Select(s => UploadMesh(m.Mesh, s)).ToArray();
                        var parts = new List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, float Gloss)>();
                        for (var s = 0; s < m.Mesh.SubMeshCount; s++)
                        {
                            if (meshes[m.Mesh][s] is { } part && (m.Materials[s] ?? m.Materials.FirstOrDefault()) is { } source)
                                parts.Add((part, MaterialOf(source), source.GetFloat("_Glossiness")));
                        }
                        items.Add((m, parts));
                        break;
                }
            }
            sequence.Add(items);
        }

        var times = new List<double>(frames);
        var clock = new Stopwatch();
        for (var f = 0; f < warmup + frames; f++)
        {
            clock.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            // The canvas's quads wind both ways; only the meshes cull.
            Rlgl.DisableBackfaceCulling();
            foreach (var item in sequence[f % sequence.Count])
            {
                if (item is (uint texture, FrameCapture.Triangles tris))
                    DrawTriangles(texture, tris, height);
                else if (item is (uint sprite, FrameCapture.Particles particles))
                    DrawParticles(sprite, particles, height);
                else if (item is (FrameCapture.MeshDraw mesh, List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, float Gloss)> parts))
                    DrawMesh(mesh, parts, shader, viewDirLoc, glossLoc, height);
            }
            RL.EndDrawing();
            var work = clock.Elapsed.TotalSeconds;
            if (f >= warmup)
                times.Add(work);
            if (paced)
                Pace.Rest(work);
        }
        if (screenshot != null)
        {
            // Raylib writes the file by name into the working folder.
            RL.TakeScreenshot(Path.GetFileName(screenshot));
            File.Move(Path.GetFileName(screenshot), screenshot, true);
        }
        RL.CloseWindow();
        return times;
    }

    private static void DrawTriangles(uint texture, FrameCapture.Triangles t, int height)
    {
        if (t.Positions.Length == 0 || !Scissor(t.Clip, height))
            return;
        // Raylib's batcher opens a new texture's draw in its last mode and a new mode's draw on the default
        // texture: name the texture on both sides of Begin.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (var i = 0; i < t.Positions.Length; i++)
        {
            var c = t.Colors[i];
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Rlgl.TexCoord2f(t.UV[i].X, t.UV[i].Y);
            Rlgl.Vertex2f(t.Positions[i].X, t.Positions[i].Y);
        }
        Rlgl.End();
        EndScissor(t.Clip);
    }

    private static void DrawMesh(FrameCapture.MeshDraw m, List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, float Gloss)> parts, Shader shader, int viewDirLoc, int glossLoc, int height)
    {
        if (!Scissor(m.Clip, height))
            return;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(m.View));
        Rlgl.EnableDepthTest();
        // Front faces wind clockwise on the screen in the engine's view.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        var viewDir = Vector3.Normalize(-new Vector3(m.View.M13, m.View.M23, m.View.M33));
        RL.SetShaderValue(shader, viewDirLoc, viewDir, ShaderUniformDataType.Vec3);
        foreach (var (mesh, material, gloss) in parts)
        {
            RL.SetShaderValue(shader, glossLoc, gloss, ShaderUniformDataType.Float);
            RL.DrawMesh(mesh, material, Matrix4x4.Transpose(m.Model));
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        EndScissor(m.Clip);
    }

    private static void DrawParticles(uint texture, FrameCapture.Particles p, int height)
    {
        if (p.Positions.Length == 0 || !Scissor(p.Clip, height))
            return;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(p.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(p.View));
        RL.BeginBlendMode(BlendMode.Additive);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (var i = 0; i < p.Positions.Length; i++)
        {
            var c = p.Colors[i];
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Rlgl.TexCoord2f(p.UV[i].X, p.UV[i].Y);
            Rlgl.Vertex3f(p.Positions[i].X, p.Positions[i].Y, p.Positions[i].Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        EndScissor(p.Clip);
    }

    private static bool Scissor(Engine.Rect? clip, int height)
    {
        if (clip is not { } c)
            return true;
        if (c.width <= 0 || c.height <= 0)
            return false;
        Rlgl.DrawRenderBatchActive();
        var x0 = (int)MathF.Floor(c.x);
        var y0 = (int)MathF.Floor(c.y);
        var x1 = (int)MathF.Ceiling(c.xMax);
        var y1 = (int)MathF.Ceiling(c.yMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, height - y1, x1 - x0, y1 - y0);
        return true;
    }

    private static void EndScissor(Engine.Rect? clip)
    {
        if (clip == null)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    // Bottom row first, so uv (0, 0) is the picture's bottom-left as the engine samples it.
    private static unsafe uint Upload(Engine.Texture2D t)
    {
        int w = t.Width, h = t.Height, row = w * 4;
        var flipped = new byte[row * h];
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(t.Pixels, (h - 1 - y) * row, flipped, y * row, row);
        uint id;
        fixed (byte* p = flipped)
            id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = t.FilterMode == Engine.FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        return id;
    }

    private static unsafe Raylib_cs.Mesh? UploadMesh(Engine.Mesh source, int subMesh)
    {
        var tris = source.GetTriangles(subMesh);
        if (tris.Length == 0)
            return null;
        // Only the vertices this sub-mesh uses, indexed with 16 bits as Raylib draws them.
        var map = new Dictionary<int, int>();
        var used = new List<int>();
        foreach (var i in tris)
        {
            if (map.TryAdd(i, used.Count))
                used.Add(i);
        }
        var mesh = new Raylib_cs.Mesh(used.Count, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var tex = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (var k = 0; k < used.Count; k++)
        {
            pos[k] = source.Vertices[used[k]];
            nrm[k] = source.Normals.Length == source.Vertices.Length ? source.Normals[used[k]] : Vector3.UnitZ;
            tex[k] = source.UV.Length == source.Vertices.Length ? source.UV[used[k]] : Vector2.Zero;
        }
        for (var k = 0; k < tris.Length; k++)
            idx[k] = (ushort)map[tris[k]];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
