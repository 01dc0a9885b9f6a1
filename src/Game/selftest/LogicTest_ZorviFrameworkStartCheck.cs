using Framework.SelfTest;
using Game;
using Assert = Framework.SelfTest.Assert;

namespace Tests;

/// <summary>The bridge of this copy of the game code has started its start class.</summary>
[UnitTest(1, "框架流程测试")]
public static class LogicTest_ZorviFrameworkStartCheck
{
    [UnitTest(1, "")]
    public static void GameStartLogic() => Assert.IsTrue(HotfixGameStart.IsStarted, "热更启动器未执行");
}
