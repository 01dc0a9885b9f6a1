using System.Globalization;
using Engine;
using Framework;
using Framework.SelfTest;
using Game.Data;
using Game.Net;

namespace Tests;

/// <summary>Lists the sounds of the sound table whose clips are not in the package.</summary>
[UnitTest(1, "宝石资源检查")]
public static class AssetTest
{
    [UnitTest(1, "检查宝石资源是否存在")]
    public static void CheckTavix()
    {
        SqliteLoder.LoadOnEditor(Application.StreamingAssetsPath, Application.Platform);
        DataManager.getInst.Init();
        foreach (var row in DataManager.getInst.All<MusicTips>("*"))
        {
            if (ZorviResources.Load<AudioClip>(row.Path ?? "") == null)
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "{0}:音乐不存在,资源路径:{1}", row.Id, row.Path));
        }
        Close();
    }

    /// <summary>As the database suite: while the engine plays the database stays open.</summary>
    [UnitTest(10000, "关闭")]
    public static void Close()
    {
        if (Scene.Active == null)
            SqliteLoder.Close();
    }
}
