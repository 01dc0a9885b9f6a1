/*
 * Rebuilds its picture of the scene each frame, then draws it once per camera. Render notes which
 * cameras belong to canvases, walks the tree with Collect to fill the shared lists, writes the
 * light into the frame, and only then sorts and runs the cameras. RenderCamera turns the collected
 * renderers into draw items for its own view and hands them to MeshDrawer and the ParticleDrawer.
 * The lists are fields reused between frames, so a Render must finish before the next begins.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the 3D scene outside the canvases: every enabled camera of the scene in order of Depth (not the
/// canvases' own cameras), each drawing the active objects of its culling mask that have a mesh filter and an
/// enabled mesh renderer, opaque materials (render queue below 2500) first, then the transparent ones back
/// to front without writing depth, then particle systems. What sits under a canvas draws with the canvas.
/// Lighting comes from the first enabled light, which the canvases' meshes share.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshDrawer.Item> _items = new();
    private readonly HashSet<Camera> _canvasCameras = new();
    private readonly List<Engine.UI.Canvas> _canvases = new();
    private readonly List<(MeshFilter Filter, MeshRenderer Renderer)> _renderers = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<MeshDrawer.Item> _opaque = new();
    private readonly List<MeshDrawer.Item> _transparent = new();
    private readonly ParticleDrawer _particleDrawer;
    /// <summary>
    /// Reset each frame, then set to the first enabled light met walking parents before children.
    /// </summary>
    private Light? _light;

    public SceneRenderer(ParticleDrawer particleDrawer) => _particleDrawer = particleDrawer;

    /// <summary>
    /// Counts draws, not objects: a mesh with two drawn sub-meshes seen by two cameras adds 4, and
    /// a particle system adds 1 per camera.
    /// </summary>
    public int ItemsDrawn { get; private set; }

    public void Render(Scene scene, FrameContext frame)
    {
        ItemsDrawn = 0;
        _cameras.Clear();
        _renderers.Clear();
        _particles.Clear();
        _canvasCameras.Clear();
        Engine.UI.Canvas.EnabledIn(scene, _canvases);
        // This set must be complete before Collect runs, which checks it to leave canvas cameras
        // out.
        foreach (var canvas in _canvases)
        {
            if (canvas.WorldCamera is { } c)
                _canvasCameras.Add(c);
        }
        _light = null;
        // Collecting only reads the tree.
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i]);
        // Comes before the early return because the canvases read the frame's light even when the
        // scene has no camera of its own.
        SetLight(frame);
        if (_cameras.Count == 0)
            return;
        // Stable, in place: cameras of equal depth draw in scene order.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            var j = i - 1;
            // The strict comparison keeps ties in order: depths A=1, B=0, C=1 become B, A, C,
            // since C stops behind A.
            for (; j >= 0 && _cameras[j].Depth > camera.Depth; j--)
                _cameras[j + 1] = _cameras[j];
            _cameras[j + 1] = camera;
        }

        Rlgl.DrawRenderBatchActive();
        foreach (var camera in _cameras)
            RenderCamera(camera, frame);
        frame.DepthWritten = true;
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // 1 selects GL back faces, undoing whatever face the last mesh program chose.
        Rlgl.SetCullFace(1);
    }

    private void Collect(GameObject go)
    {
        // Returning here leaves out the whole subtree, not just this object.
        if (!go.ActiveSelf || go.IsDestroyed)
            return;
        var underCanvas = false;
        // A separate first pass, because a canvas may be listed after a mesh renderer on the same
        // object and must still keep that renderer out.
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed)
                continue;
            switch (c)
            {
                case Engine.UI.Canvas { Enabled: true }:
                    underCanvas = true;
                    break;
                case Camera { Enabled: true } camera when !_canvasCameras.Contains(camera):
                    _cameras.Add(camera);
                    break;
                case Light { Enabled: true } light when _light == null:
                    _light = light;
                    break;
            }
        }
        if (underCanvas)
        {
            // The canvas draws its meshes itself; only its lights and cameras count here.
            CollectLightsAndCameras(go);
            return;
        }
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case MeshRenderer { Enabled: true, IsDestroyed: false } renderer when go.GetComponent<MeshFilter>() is { SharedMesh: not null } filter:
                    _renderers.Add((filter, renderer));
                    break;
                case ParticleSystem { Enabled: true, IsDestroyed: false } system:
                    _particles.Add(system);
                    break;
            }
        }
        foreach (var child in go.Transform.Children)
            Collect(child.GameObject);
    }

    /// <summary>
    /// Starts at the children, since Collect has already taken the lights and cameras on the canvas
    /// object itself.
    /// </summary>
    private void CollectLightsAndCameras(GameObject go)
    {
        foreach (var child in go.Transform.Children)
        {
            var o = child.GameObject;
            if (!o.ActiveSelf || o.IsDestroyed)
                continue;
            foreach (var c in o.Components)
            {
                if (c is Camera { Enabled: true, IsDestroyed: false } camera && !_canvasCameras.Contains(camera))
                    _cameras.Add(camera);
                else if (c is Light { Enabled: true, IsDestroyed: false } light && _light == null)
                    _light = light;
            }
            CollectLightsAndCameras(o);
        }
    }

    private void SetLight(FrameContext frame)
    {
        if (_light == null)
        {
            // No light: everything shows in a flat grey, rather than black.
            frame.LightColor = Vector4.Zero;
            // Has to be written again, as a light in an earlier frame may have replaced it.
            frame.Ambient = new Vector4(0.5f, 0.5f, 0.5f, 1f);
            return;
        }
        frame.LightDirection = Vector3.Normalize(_light.Transform.Forward);
        // Intensity scales only the direct light; the ambient colour below is used as it is.
        var c = _light.Color * _light.Intensity;
        frame.LightColor = new Vector4(c.r, c.g, c.b, 1f);
        var a = _light.Ambient;
        frame.Ambient = new Vector4(a.r, a.g, a.b, 1f);
    }

    private void RenderCamera(Camera camera, FrameContext frame)
    {
        // GL clears depth only while depth writes are on.
        Rlgl.EnableDepthMask();
        if (camera.ClearColor)
        {
            var bg = camera.BackgroundColor.ToColor32();
            Rlgl.ClearColor(bg.r, bg.g, bg.b, 255);
            Rlgl.ClearScreenBuffers();
        }
        else
            ClearDepth();

        var aspect = frame.Height > 0 ? (float)frame.Width / frame.Height : 1f;
        var view = Projection.View(camera.Transform);
        var projection = Projection.Of(camera, aspect);
        var cameraPosition = camera.Transform.Position;

        _opaque.Clear();
        _transparent.Clear();
        var all = _items;
        foreach (var (filter, renderer) in _renderers)
        {
            // The layer picks one bit: layer 5 tests 1 << 5 = 32. The & 31 keeps the shift within
            // the mask's 32 bits.
            if ((camera.CullingMask & (1 << (filter.GameObject.Layer & 31))) == 0)
                continue;
            // MeshDrawer.Collect appends, so leftovers from the previous renderer would be drawn
            // again.
            all.Clear();
            MeshDrawer.Collect(filter, renderer, view, frame, all);
            foreach (var item in all)
                (MeshDrawer.IsTransparent(item.Material) ? _transparent : _opaque).Add(item);
        }
        all.Clear();
        _opaque.Sort((a, b) => a.Material.RenderQueue.CompareTo(b.Material.RenderQueue));
        // Queue decides first, then the larger view depth: queue 3000 at distance 2 draws before
        // queue 3100 at distance 50, and within one queue 9 draws before 4. Distance is taken at
        // the model's origin, so sub-meshes of one renderer tie.
        _transparent.Sort((a, b) => a.Material.RenderQueue != b.Material.RenderQueue
            ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)
            : b.Distance.CompareTo(a.Distance));

        // MeshDrawer.Draw sets the depth mask but relies on the depth test being on already.
        Rlgl.EnableDepthTest();
        foreach (var item in _opaque)
        {
            if (MeshDrawer.Draw(item, frame, view, projection, cameraPosition))
                ItemsDrawn++;
        }
        foreach (var item in _transparent)
        {
            if (MeshDrawer.Draw(item, frame, view, projection, cameraPosition))
                ItemsDrawn++;
        }
        // Particles go last so that they blend over the finished meshes and are hidden by those
        // that wrote depth.
        foreach (var system in _particles)
        {
            if ((camera.CullingMask & (1 << (system.GameObject.Layer & 31))) != 0 && _particleDrawer.Draw(system, frame, view, projection))
                ItemsDrawn++;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Clears depth only: what was drawn before stays.</summary>
    public static void ClearDepth()
    {
        Rlgl.EnableDepthMask();
        // ClearScreenBuffers clears colour as well as depth; masking the colour channels protects
        // the picture. The mask must be reopened afterwards or later draws would leave no colour.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }
}
