using Framework;

namespace Game;

/// <summary>The start class of the built-in code, started by the launcher.</summary>
[GameStartAtrribute(0)]
public class LocalGameStart : IGameStart
{
    public void Start() => ZorviDebug.Log("主工程代码启动!", "red");

    public void Update()
    {
    }

    public void LateUpdate()
    {
    }
}
