using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws one mesh renderer through a view and projection: sub-mesh i with the renderer's material i, or its
/// first material when i has none; a sub-mesh with no material at all is skipped.
/// </summary>
internal static class MeshDrawer
{
    private const int TransparentQueue = 2500;

    public readonly record struct Item(GpuMeshPart Part, Engine.Material Material, Matrix4x4 Model, float Distance);

    public static bool IsTransparent(Engine.Material material) => material.RenderQueue >= TransparentQueue;

    /// <summary>The renderer's sub-meshes as draw items, in sub-mesh order.</summary>
    public static void Collect(MeshFilter filter, Engine.Renderer renderer, Matrix4x4 view, FrameContext frame, List<Item> into)
    {
        var mesh = filter.SharedMesh;
        if (mesh == null || mesh.IsDestroyed)
            return;
        var parts = frame.Meshes.Get(mesh);
        var model = filter.Transform.LocalToWorld;
        var distance = Vector3.Transform(model.Translation, view).Z;
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i] is { } part && renderer.MaterialFor(i) is { } material)
                into.Add(new Item(part, material, model, distance));
        }
    }

    /// <summary>Draws one item with depth testing on; transparent materials do not write depth.</summary>
    public static bool Draw(Item item, FrameContext frame, Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition)
    {
        var program = frame.Shaders.Get(item.Material.ShaderName, ShaderLibrary.Standard);
        Rlgl.EnableShader(program.Id);
        switch (program.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            default:
                // The engine's front faces wind clockwise on screen, which GL calls back faces.
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(program.Cull == CullMode.Back ? 0 : 1);
                break;
        }
        if (IsTransparent(item.Material))
            Rlgl.DisableDepthMask();
        else
            Rlgl.EnableDepthMask();
        program.SetMatrix("mvp", item.Model * view * projection);
        program.SetMatrix("matModel", item.Model);
        program.SetMatrix("matView", view);
        program.SetMatrix("matProjection", projection);
        program.SetMatrix("matNormal", Projection.Normal(item.Model));
        program.SetVector3("_WorldSpaceCameraPos", cameraPosition);
        // An orthographic view looks the same way from everywhere: hand the lit shaders that direction.
        var orthographic = MathF.Abs(projection.M44 - 1f) < 1e-6f;
        program.SetVector3("_WorldSpaceViewDir", orthographic ? Vector3.Normalize(-new Vector3(view.M13, view.M23, view.M33)) : Vector3.Zero);
        var units = MaterialBinder.Bind(program, item.Material, item.Material.MainTexture, frame);

        var drawn = false;
        var part = item.Part;
        if (Rlgl.EnableVertexArray(part.Mesh.VaoId))
        {
            unsafe
            {
                if (part.Indexed)
                    Rlgl.DrawVertexArrayElements(0, part.ElementCount, null);
                else
                    Rlgl.DrawVertexArray(0, part.ElementCount);
            }
            Rlgl.DisableVertexArray();
            drawn = true;
        }
        MaterialBinder.Unbind(units);
        Rlgl.EnableDepthMask();
        return drawn;
    }

    /// <summary>Where a view matrix's camera stands in world space.</summary>
    public static Vector3 CameraPosition(Matrix4x4 view) =>
        Matrix4x4.Invert(view, out var world) ? world.Translation : Vector3.Zero;
}
