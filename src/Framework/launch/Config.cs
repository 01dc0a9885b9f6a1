using Engine;

namespace Framework;

/// <summary>The game configuration as set on the first scene inside the editor.</summary>
public class Config : Behaviour
{
    public GameConfig Data = new();

    /// <summary>The configuration text set in the scene; when it parses, it replaces <see cref="Data"/>.</summary>
    public TextAsset? GameConfig;

    protected override void Awake()
    {
        if (GameConfig == null)
            return;
        var parsed = Framework.GameConfig.Read(GameConfig.Text, GameConfig.Name, out _);
        if (parsed != null)
            Data = parsed;
    }

    public void SetNewConfig(GameConfig? config)
    {
        if (config != null)
            Data = config;
    }
}
