using Framework;

namespace Game;

/// <summary>The start class the manager bridge starts, in whichever copy of the game code runs the bridge.</summary>
[GameStartAtrribute(1)]
public class HotfixGameStart : IGameStart
{
    public static bool IsStarted;

    public void Start()
    {
        ZorviDebug.Log("启动器1 启动成功!", "red");
        IsStarted = true;
    }

    public void Update()
    {
    }

    public void LateUpdate()
    {
    }
}
