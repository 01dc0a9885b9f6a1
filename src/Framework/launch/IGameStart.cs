namespace Framework;

/// <summary>A start class: started once, then called every frame and every late frame.</summary>
public interface IGameStart
{
    void Start();

    void Update();

    void LateUpdate();
}
