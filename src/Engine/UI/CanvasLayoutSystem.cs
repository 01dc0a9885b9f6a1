namespace Engine.UI;

/// <summary>Runs the canvases' layout after the late frame calls, so code reading positions next frame sees placed children.</summary>
public sealed class CanvasLayoutSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.LateSystems;

    public void Step(Scene scene)
    {
        foreach (var c in Canvas.EnabledIn(scene))
            c.UpdateLayout(Screen.width, Screen.height);
    }

    public static void EnsureIn(Scene scene)
    {
        if (scene.GetSystem<CanvasLayoutSystem>() == null)
            scene.AddSystem(new CanvasLayoutSystem());
    }
}
