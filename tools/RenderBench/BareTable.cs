/*
 * Times the table scene as plain Raylib calls, the baseline for the engine's own window host. Run
 * opens a window, turns the engine's textures and meshes into Raylib ones through ToImage and
 * Upload, then draws each frame in one order: background, lit meshes, sparks, flat boxes. Loading
 * and drawing need the window's graphics context, so they must stay between InitWindow and
 * CloseWindow.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RenderBench;

/// <summary>
/// The table scene drawn straight with Raylib-cs: the same meshes, textures and quads, one lit shader, no
/// scene tree, no canvas layout, through Raylib's own orthographic 3D camera.
/// </summary>
public static class BareTable
{
    /// <summary>
    /// Returns seconds per frame in drawing order. Warm-up frames are drawn in full but not
    /// recorded: 60 and 600 give 660 frames drawn and 600 times.
    /// </summary>
    public static unsafe List<double> Run(int frames, int warmup, string? screenshot = null)
    {
        RL.InitWindow(540, 960, "bare");
        // Zero lifts the frame cap; with one, EndDrawing would wait inside the timed span.
        RL.SetTargetFPS(0);
        var shader = RL.LoadShaderFromMemory(Benchmarks.BareLitShader.Vertex, Benchmarks.BareLitShader.Fragment);
        int Loc(string name) => RL.GetShaderLocation(shader, name);
        RL.SetShaderValue(shader, Loc("lightDir"), Vector3.Normalize(new Vector3(0.5f, -0.6f, 1f)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, Loc("lightColor"), Vector4.One, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, Loc("ambient"), new Vector4(0.35f, 0.35f, 0.35f, 1), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, Loc("viewDir"), -Vector3.UnitZ, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, Loc("glossiness"), 0.25f, ShaderUniformDataType.Float);

        var assets = TableAssets.Shared;
        var materials = new[] { assets.Rock, assets.Gem, assets.SawSteel }.Select(t =>
        {
            var m = RL.LoadMaterialDefault();
            m.Shader = shader;
            RL.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, RL.LoadTextureFromImage(ToImage(t)));
            return m;
        }).ToArray();
        // Indices into materials, so they must follow the order Rock, Gem, SawSteel used to build
        // it.
        const int rock = 0, gem = 1, steel = 2;

        // A Raylib mesh is drawn with one material, so each sub-mesh is an entry of its own, and
        // the two sub-meshes of a half repeat its place and turn.
        var meshes = new (Raylib_cs.Mesh Mesh, int Material, Vector3 Place, float Scale, Vector3 Euler, Color Tint, bool Clip)[]
        {
            (Upload(assets.Stone, 0), rock, TableScene.StonePlace, 105, new Vector3(15, 30, 0), Color.White, false),
            (Upload(assets.KeptHalf, 0), rock, TableScene.GemHalfPlace, 95, Vector3.Zero, Color.White, false),
            (Upload(assets.KeptHalf, 1), gem, TableScene.GemHalfPlace, 95, Vector3.Zero, Color.White, false),
            (Upload(assets.OtherHalf, 0), rock, TableScene.GemOtherPlace, 95, new Vector3(0, 140, 0), Color.White, false),
            (Upload(assets.OtherHalf, 1), rock, TableScene.GemOtherPlace, 95, new Vector3(0, 140, 0), Color.White, false),
            (Upload(assets.KeptHalf, 0), rock, TableScene.GreyHalfPlace, 95, Vector3.Zero, Color.White, false),
            (Upload(assets.KeptHalf, 1), rock, TableScene.GreyHalfPlace, 95, Vector3.Zero, Color.Gray, false),
            (Upload(assets.OtherHalf, 0), rock, TableScene.GreyOtherPlace, 95, new Vector3(0, 140, 0), Color.White, false),
            (Upload(assets.OtherHalf, 1), rock, TableScene.GreyOtherPlace, 95, new Vector3(0, 140, 0), Color.White, false),
            (Upload(assets.Saw, 0), steel, TableScene.SawPlace, 130, new Vector3(-70, 0, 0), Color.White, false),
            (Upload(assets.ShelfStone, 0), rock, TableScene.ShelfStonePlace, 115, new Vector3(0, 60, 10), Color.White, true),
        };
        var spark = RL.LoadTextureFromImage(ToImage(assets.Spark));
        var sparks = new Engine.ParticleSystem
        {
            RandomSeed = 5, EmissionRate = 120, StartLifetime = 0.6f, StartSpeed = 600, ConeAngle = 25, GravityModifier = 40,
            StartSize = 26, EndSize = 10, StartColor = new Engine.Color(1f, 0.75f, 0.2f), EndColor = new Engine.Color(0.9f, 0.2f, 0.05f, 0.4f),
        };
        sparks.Play();

        // Scene units to pixels, 0.75, measured from the window's centre (270, 480). Scene y
        // points up, so flat boxes subtract it while the 3D parts add it.
        const float s = 540f / 720f;
        // Raylib's camera is right-handed: looking along +z it shows +x on the left, so the picture comes out
        // mirrored left to right, and the engine's clockwise front faces come out anticlockwise, as GL wants.
        var camera = new Camera3D(new Vector3(270, 480, -600), new Vector3(270, 480, 0), Vector3.UnitY, 960, CameraProjection.Orthographic);
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        for (var f = 0; f < warmup + frames; f++)
        {
            clock.Restart();
            sparks.Simulate(1f / 60f);
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            RL.DrawRectangle(0, 0, 540, 960, new Color(41, 51, 71, 255));
            RL.DrawRectangle(270 + (int)((TableScene.ShelfRect.x) * s), 480 - (int)(TableScene.ShelfRect.yMax * s), (int)(600 * s), (int)(220 * s), new Color(153, 102, 51, 255));

            RL.BeginMode3D(camera);
            foreach (var (mesh, m, place, scale, euler, tint, clip) in meshes)
            {
                // The scissor takes window pixels, not world units. It repeats the shelf panel's
                // rectangle, so the 600 by 220 here and there must stay equal.
                if (clip)
                    RL.BeginScissorMode(270 + (int)(TableScene.ShelfRect.x * s), 480 - (int)(TableScene.ShelfRect.yMax * s), (int)(600 * s), (int)(220 * s));
                // Scales, then turns, then moves. The camera's 960 units of height cover 960
                // pixels, so a scale of 105 makes one mesh unit 78.75 pixels.
                var model = Matrix4x4.CreateScale(scale * s) *
                    Matrix4x4.CreateFromYawPitchRoll(euler.Y * MathF.PI / 180, euler.X * MathF.PI / 180, euler.Z * MathF.PI / 180) *
                    Matrix4x4.CreateTranslation(270 + place.X * s, 480 + place.Y * s, place.Z * s);
                var material = materials[m];
                // Maps is a pointer, so this copy of the material shares its maps with the array
                // and the tint outlasts the draw. Each entry must set its own, or the rock parts
                // after the grey one would be grey too.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
                // System.Numerics keeps the translation in the last row and Raylib wants it in the
                // last column.
                RL.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
                if (clip)
                    RL.EndScissorMode();
            }
            // Sparks: additive quads facing the viewer.
            Rlgl.DisableDepthMask();
            RL.BeginBlendMode(BlendMode.Additive);
            foreach (var p in sparks.Particles)
            {
                var c = p.Color.ToColor32();
                var size = p.Size * s;
                // Subtracting x cancels the camera's mirroring: an offset of 100 gives world x
                // 195, which shows at window x 345, right of the centre.
                var x = 270 - (TableScene.SparkPlace.X + p.Position.X) * s;
                var y = 480 + (TableScene.SparkPlace.Y + p.Position.Y) * s;
                RL.DrawTexturePro(spark, new Rectangle(0, 0, 64, 64), new Rectangle(x - size / 2, y - size / 2, size, size), Vector2.Zero, 0, new Color(c.r, c.g, c.b, c.a));
            }
            RL.EndBlendMode();
            // Quads are only queued until the batch is drawn, so they must go out before depth
            // writes come back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            RL.EndMode3D();

            RL.DrawRectangle(270 + (int)((TableScene.TagPlace.X - 60) * s), 480 - (int)((TableScene.TagPlace.Y + 20) * s), (int)(120 * s), (int)(40 * s), Color.Gold);
            for (var i = 0; i < 20; i++)
                RL.DrawRectangle(270 + (int)((-296 + i * 30) * s), 480 - (int)(610 * s), (int)(22 * s), (int)(40 * s), Color.Green);
            // The casts cut towards zero: -245 gives -183, so the top edge lies at 480 + 183 =
            // 663, below the centre.
            for (var i = 0; i < 6; i++)
                RL.DrawRectangle(270 + (int)((-290 + i * 100) * s), 480 - (int)(-245 * s), (int)(80 * s), (int)(50 * s), Color.Red);
            RL.DrawRectangle(270 + (int)(-350 * s), 480 - (int)(560 * s), (int)(60 * s), (int)(60 * s), Color.RayWhite);
            RL.EndDrawing();
            if (f >= warmup)
                times.Add(clock.Elapsed.TotalSeconds);
        }
        if (screenshot != null)
            RL.TakeScreenshot(screenshot);
        RL.CloseWindow();
        return times;
    }

    /// <summary>
    /// Gives each triangle corner its own vertex, so no index buffer is needed: indices 0, 1, 2, 0,
    /// 2, 3 become 6 vertices and 2 triangles. Corner order, and with it the winding, is kept.
    /// </summary>
    private static unsafe Raylib_cs.Mesh Upload(Engine.Mesh source, int subMesh)
    {
        var tris = source.GetTriangles(subMesh);
        var mesh = new Raylib_cs.Mesh(tris.Length, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var tex = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < tris.Length; i++)
        {
            pos[i] = source.Vertices[tris[i]];
            nrm[i] = source.Normals[tris[i]];
            // Without UVs every corner gets zero, so the whole mesh samples one spot of its
            // texture.
            tex[i] = source.UV.Length > 0 ? source.UV[tris[i]] : Vector2.Zero;
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Row y stays row y, and Upload passes UVs on unflipped; a flip in one needs a flip in the
    /// other.
    /// </summary>
    private static unsafe Image ToImage(Engine.Texture2D texture)
    {
        var image = RL.GenImageColor(texture.Width, texture.Height, Color.White);
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var c = texture.GetPixel32(x, y);
                RL.ImageDrawPixel(ref image, x, y, new Color(c.r, c.g, c.b, c.a));
            }
        }
        return image;
    }
}
