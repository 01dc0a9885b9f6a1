namespace Engine.Tweening;

/// <summary>Runs a scene's tweens in the frame's tween phase, on game time or, per tween, on real time.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = new();

    public FramePhase Phase => FramePhase.Tweens;

    public IReadOnlyList<Tween> Active => _tweens;

    public static TweenSystem For(Scene scene)
    {
        var system = scene.GetSystem<TweenSystem>();
        if (system == null)
        {
            system = new TweenSystem();
            scene.AddSystem(system);
        }
        return system;
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    public void Step(Scene scene)
    {
        var scaled = scene.Clock.DeltaTime;
        var unscaled = scene.Clock.UnscaledDeltaTime;
        // Tweens made during this pass (in on-complete callbacks) first run next frame: they join at the end,
        // and nothing leaves the list before the pass is over.
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.Owner != null)
                continue;
            try
            {
                tween.Advance(tween.IsUnscaled ? unscaled : scaled);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
                tween.Kill();
            }
        }
        _tweens.RemoveAll(t => !t.IsActive || t.Owner != null);
    }
}
