namespace Engine.UI;

/// <summary>Runs the canvases' layout after the late frame calls, so code reading positions next frame sees placed children.</summary>
public sealed class CanvasLayoutSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();

    public FramePhase Phase => FramePhase.LateSystems;

    public void Step(Scene scene)
    {
        Canvas.EnabledIn(scene, _canvases);
        foreach (var c in _canvases)
            c.UpdateLayout(Screen.width, Screen.height);
    }

    public static void EnsureIn(Scene scene)
    {
        if (scene.GetSystem<CanvasLayoutSystem>() == null)
            scene.AddSystem(new CanvasLayoutSystem());
    }
}
