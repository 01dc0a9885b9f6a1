using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the 3D scene: every enabled camera of the scene in order of Depth, each drawing the active objects
/// of its culling mask that have a mesh filter and an enabled mesh renderer, sub-mesh i with material i.
/// Opaque materials (render queue below 2500) first, then the transparent ones back to front without
/// writing depth. Lighting comes from the first enabled light.
/// </summary>
internal sealed class SceneRenderer
{
    private const int TransparentQueue = 2500;

    private readonly List<Camera> _cameras = new();
    private readonly List<(MeshFilter Filter, MeshRenderer Renderer)> _renderers = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private Light? _light;

    public int ItemsDrawn { get; private set; }

    public void Render(Scene scene, FrameContext frame)
    {
        ItemsDrawn = 0;
        _cameras.Clear();
        _renderers.Clear();
        _light = null;
        foreach (var root in scene.Roots.ToArray())
            Collect(root);
        if (_cameras.Count == 0)
            return;
        // Stable: cameras of equal depth draw in scene order.
        var cameras = _cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
        SetLight(frame);

        Rlgl.DrawRenderBatchActive();
        foreach (var camera in cameras)
            RenderCamera(camera, frame);
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    private void Collect(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
            return;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed)
                continue;
            switch (c)
            {
                case Camera { Enabled: true } camera:
                    _cameras.Add(camera);
                    break;
                case Light { Enabled: true } light when _light == null:
                    _light = light;
                    break;
                case MeshRenderer { Enabled: true } renderer when go.GetComponent<MeshFilter>() is { SharedMesh: not null } filter:
                    _renderers.Add((filter, renderer));
                    break;
            }
        }
        foreach (var child in go.Transform.Children)
            Collect(child.GameObject);
    }

    private void SetLight(FrameContext frame)
    {
        if (_light == null)
        {
            // No light: everything shows in a flat grey, rather than black.
            frame.LightColor = Vector4.Zero;
            frame.Ambient = new Vector4(0.5f, 0.5f, 0.5f, 1f);
            return;
        }
        frame.LightDirection = Vector3.Normalize(_light.Transform.Forward);
        var c = _light.Color * _light.Intensity;
        frame.LightColor = new Vector4(c.r, c.g, c.b, 1f);
        var a = _light.Ambient;
        frame.Ambient = new Vector4(a.r, a.g, a.b, 1f);
    }

    private void RenderCamera(Camera camera, FrameContext frame)
    {
        Rlgl.EnableDepthMask();
        if (camera.ClearColor)
        {
            var bg = camera.BackgroundColor.ToColor32();
            Rlgl.ClearColor(bg.r, bg.g, bg.b, 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Depth only: keep what earlier cameras drew.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        var aspect = frame.Height > 0 ? (float)frame.Width / frame.Height : 1f;
        var view = Projection.View(camera.Transform);
        var projection = Projection.Of(camera, aspect);
        var viewProjection = view * projection;
        var cameraPosition = camera.Transform.Position;

        _opaque.Clear();
        _transparent.Clear();
        foreach (var (filter, renderer) in _renderers)
        {
            if ((camera.CullingMask & (1 << (filter.GameObject.Layer & 31))) == 0)
                continue;
            var mesh = filter.SharedMesh!;
            if (mesh.IsDestroyed)
                continue;
            var parts = frame.Meshes.Get(mesh);
            var materials = renderer.SharedMaterials;
            var model = filter.Transform.LocalToWorld;
            var distance = Vector3.Transform(model.Translation, view).Z;
            for (var i = 0; i < parts.Count && i < materials.Count; i++)
            {
                if (parts[i] is not { } part || materials[i] is not { IsDestroyed: false } material)
                    continue;
                var item = new DrawItem(part, material, model, distance);
                (material.RenderQueue >= TransparentQueue ? _transparent : _opaque).Add(item);
            }
        }
        _opaque.Sort((a, b) => a.Material.RenderQueue.CompareTo(b.Material.RenderQueue));
        _transparent.Sort((a, b) => a.Material.RenderQueue != b.Material.RenderQueue
            ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)
            : b.Distance.CompareTo(a.Distance));

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        foreach (var item in _opaque)
            Draw(item, frame, view, projection, viewProjection, cameraPosition);
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent)
            Draw(item, frame, view, projection, viewProjection, cameraPosition);
        Rlgl.EnableDepthMask();
    }

    private void Draw(DrawItem item, FrameContext frame, Matrix4x4 view, Matrix4x4 projection, Matrix4x4 viewProjection, Vector3 cameraPosition)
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
        program.SetMatrix("mvp", item.Model * viewProjection);
        program.SetMatrix("matModel", item.Model);
        program.SetMatrix("matView", view);
        program.SetMatrix("matProjection", projection);
        program.SetMatrix("matNormal", Projection.Normal(item.Model));
        program.SetVector3("_WorldSpaceCameraPos", cameraPosition);
        var units = MaterialBinder.Bind(program, item.Material, item.Material.MainTexture, frame);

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
            ItemsDrawn++;
        }
        MaterialBinder.Unbind(units);
    }

    private readonly record struct DrawItem(GpuMeshPart Part, Engine.Material Material, Matrix4x4 Model, float Distance);
}
