using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ShelfBench;

/// <summary>
/// Draws a <see cref="FrameFile"/> straight with Raylib-cs, every frame as a bare program would: clear,
/// each run of canvas triangles through Raylib's own immediate-mode batcher (as its texture and text calls
/// do), each mesh with DrawMesh through the canvas's view and a lit shader of the same formula, scissors for
/// the clips. No scene tree, no layout, no canvas, and nothing of the engine loaded.
/// </summary>
public static class BareFrame
{
    /// <summary>Draws the file's frames in turn, one a frame, round and round, after its warm-up frames.</summary>
    /// <param name="paced">Keep to 60 frames a second as the game's window does (the times are then each frame's work, without the wait).</param>
    public static unsafe List<double> Run(FrameFile file, int width, int height, int frames, string? screenshot, bool paced = false)
    {
        var first = file.Frames[0];
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "bare");
        RL.SetTargetFPS(0);
        var shader = RL.LoadShaderFromMemory(Benchmarks.BareLitShader.Vertex, Benchmarks.BareLitShader.Fragment);
        int Loc(string name) => RL.GetShaderLocation(shader, name);
        RL.SetShaderValue(shader, Loc("lightDir"), first.LightDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, Loc("lightColor"), first.LightColor, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, Loc("ambient"), first.Ambient, ShaderUniformDataType.Vec4);
        var light = (first.LightDirection, first.LightColor, first.Ambient);
        var viewDirLoc = Loc("viewDir");
        var glossLoc = Loc("glossiness");

        // Everything uploaded once, before the timed frames; the pixels and vertices are not kept after.
        var textures = file.Textures.Select(Upload).ToArray();
        file.Textures.Clear();
        uint TextureOf(int index) => index < 0 ? Rlgl.GetTextureIdDefault() : textures[index];
        var meshes = file.Meshes.Select(m => m.Parts.Select(p => p == null ? (Raylib_cs.Mesh?)null : UploadMesh(p)).ToArray()).ToArray();
        file.Meshes.Clear();
        var materials = file.Materials.Select(source =>
        {
            var material = RL.LoadMaterialDefault();
            material.Shader = shader;
            var albedo = new Raylib_cs.Texture2D { Id = TextureOf(source.Texture), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, albedo);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(source.Tint[0], source.Tint[1], source.Tint[2], source.Tint[3]);
            return (Material: material, source.Gloss);
        }).ToArray();
        var sequence = new List<(FrameFile.Frame Frame, List<object> Items)>();
        foreach (var frame in file.Frames)
        {
            var items = new List<object>();
            foreach (var item in frame.Items)
            {
                switch (item)
                {
                    case FrameFile.Triangles t:
                        items.Add((TextureOf(t.Texture), t));
                        break;
                    case FrameFile.Particles p:
                        items.Add((TextureOf(p.Texture), p));
                        break;
                    case FrameFile.MeshDraw m:
                        var parts = new List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, float Gloss)>();
                        for (var s = 0; s < m.Materials.Length; s++)
                        {
                            if (meshes[m.Mesh][s] is { } part && m.Materials[s] >= 0)
                                parts.Add((part, materials[m.Materials[s]].Material, materials[m.Materials[s]].Gloss));
                        }
                        items.Add((m, parts));
                        break;
                }
            }
            sequence.Add((frame, items));
        }

        var times = new List<double>(frames);
        var clock = new Stopwatch();
        var warmup = file.Warmup;
        for (var f = 0; f < warmup + frames; f++)
        {
            clock.Restart();
            var (frame, items) = sequence[f % sequence.Count];
            // A screen of another light (the main screen, then the table) lights its meshes with its own.
            if ((frame.LightDirection, frame.LightColor, frame.Ambient) != light)
            {
                light = (frame.LightDirection, frame.LightColor, frame.Ambient);
                RL.SetShaderValue(shader, Loc("lightDir"), light.LightDirection, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(shader, Loc("lightColor"), light.LightColor, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(shader, Loc("ambient"), light.Ambient, ShaderUniformDataType.Vec4);
            }
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            // The canvas's quads wind both ways; only the meshes cull.
            Rlgl.DisableBackfaceCulling();
            foreach (var item in items)
            {
                if (item is (uint texture, FrameFile.Triangles tris))
                    DrawTriangles(texture, tris, height);
                else if (item is (uint sprite, FrameFile.Particles particles))
                    DrawParticles(sprite, particles, height);
                else if (item is (FrameFile.MeshDraw mesh, List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, float Gloss)> parts))
                    DrawMesh(mesh, parts, shader, viewDirLoc, glossLoc, height);
            }
            RL.EndDrawing();
            var work = clock.Elapsed.TotalSeconds;
            if (f >= warmup)
                times.Add(work);
            // Outside the frame's timed work, as the shipped run's picture is taken from outside the program.
            if (screenshot != null && f == (file.ShotFrame >= 0 ? Math.Min(file.ShotFrame, warmup + frames - 1) : warmup + frames - 1))
                Screenshot(screenshot);
            if (paced)
                Pace.Rest(clock.Elapsed.TotalSeconds);
        }
        RL.CloseWindow();
        return times;
    }

    private static void Screenshot(string file)
    {
        // Raylib writes the file by name into the working folder.
        RL.TakeScreenshot(Path.GetFileName(file));
        File.Move(Path.GetFileName(file), file, true);
    }

    private static void DrawTriangles(uint texture, FrameFile.Triangles t, int height)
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
            Rlgl.Color4ub(t.Colors[4 * i], t.Colors[4 * i + 1], t.Colors[4 * i + 2], t.Colors[4 * i + 3]);
            Rlgl.TexCoord2f(t.UV[i].X, t.UV[i].Y);
            Rlgl.Vertex2f(t.Positions[i].X, t.Positions[i].Y);
        }
        Rlgl.End();
        EndScissor(t.Clip);
    }

    private static void DrawMesh(FrameFile.MeshDraw m, List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, float Gloss)> parts, Shader shader, int viewDirLoc, int glossLoc, int height)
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

    private static void DrawParticles(uint texture, FrameFile.Particles p, int height)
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
            Rlgl.Color4ub(p.Colors[4 * i], p.Colors[4 * i + 1], p.Colors[4 * i + 2], p.Colors[4 * i + 3]);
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

    private static bool Scissor(FrameFile.Clip? clip, int height)
    {
        if (clip is not { } c)
            return true;
        if (c.Width <= 0 || c.Height <= 0)
            return false;
        Rlgl.DrawRenderBatchActive();
        var x0 = (int)MathF.Floor(c.X);
        var y0 = (int)MathF.Floor(c.Y);
        var x1 = (int)MathF.Ceiling(c.X + c.Width);
        var y1 = (int)MathF.Ceiling(c.Y + c.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, height - y1, x1 - x0, y1 - y0);
        return true;
    }

    private static void EndScissor(FrameFile.Clip? clip)
    {
        if (clip == null)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private static unsafe uint Upload(FrameFile.Texture t)
    {
        uint id;
        fixed (byte* p = t.Pixels)
            id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = t.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        return id;
    }

    private static Raylib_cs.Mesh UploadMesh(FrameFile.SubMesh part)
    {
        var mesh = new Raylib_cs.Mesh(part.Positions.Length, part.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        part.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        part.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        part.UV.CopyTo(mesh.TexCoordsAs<Vector2>());
        part.Indices.CopyTo(mesh.IndicesAs<ushort>());
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
