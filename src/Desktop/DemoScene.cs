using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// The first scene until the game's launcher exists: a camera, a light, a lit turning cube and a canvas
/// with a textured quad and a Chinese text line. Replace this class when the launcher's scene comes.
/// </summary>
public static class DemoScene
{
    /// <summary>Builds the demo into the scene; returns its canvas, which is registered with <see cref="CanvasSources"/>.</summary>
    public static DemoCanvas Build(Scene scene, bool withCanvas = true)
    {
        var previous = Scene.Active;
        Scene.Active = scene;
        try
        {
            var camera = new GameObject("Main Camera");
            camera.AddComponent<Camera>().BackgroundColor = new Color(0.12f, 0.16f, 0.26f);
            camera.Transform.Position = new Vector3(0, 1.2f, -4f);
            camera.Transform.EulerAngles = new Vector3(15, 0, 0);

            var light = new GameObject("Directional Light");
            light.AddComponent<Light>();
            light.Transform.EulerAngles = new Vector3(50, -30, 0);

            var cube = new GameObject("Cube");
            cube.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Cube();
            var material = new Material("Standard", "Stone") { Color = new Color(0.55f, 0.75f, 0.6f) };
            cube.AddComponent<MeshRenderer>().SharedMaterial = material;
            cube.Transform.EulerAngles = new Vector3(0, 35, 0);
            cube.AddComponent<Spinner>();

            var canvas = new DemoCanvas();
            if (withCanvas)
                CanvasSources.Add(canvas);
            return canvas;
        }
        finally
        {
            Scene.Active = previous;
        }
    }
}
