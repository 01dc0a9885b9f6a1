/*
 * Checks asset loading by path and path lookup through ZorviResources, whose static state Register
 * sets up for the Editor path. The checks name no load mode themselves, which lets
 * APITest_AssetsManager_AssetsBundle call them again; changing an expected count here therefore
 * changes both suites.
 */
using System.Text.Json;
using Engine;
using Framework;
using Framework.SelfTest;
using Assert = Framework.SelfTest.Assert;

namespace Tests;

[UnitTest(1, "资源管理测试-DevResource")]
public static class APITest_AssetsManager_DevResource
{
    [UnitTest(1, "初始化")]
    public static void Register() => ZorviResources.Load(AssetLoadPath.Editor, "");

    [UnitTest(1, "加载测试")]
    public static void Load()
    {
        ZorviResources.Load<GameObject>("AssetTest/Cube");
        ZorviResources.Load<GameObject>("AssetTest/Particle");
        ZorviResources.Load<GameObject>("CubeSVN");
        // The path here is the four-letter text "null", not a null reference.
        ZorviResources.Load<GameObject>("null");
    }

    [UnitTest(1, "加载测试2")]
    public static void LoadALL()
    {
        var sprites = ZorviResources.LoadALL<Sprite>("LoadAllTest/timg");
        // The pattern also rejects a null result, so a failed load reports "Fail" instead of
        // throwing on Length.
        Assert.IsPass(sprites is { Length: 4 }, "Fail");
    }

    [UnitTest(1, "异步测试")]
    public static void AsyncLoad()
    {
    }

    [UnitTest(1, "批量加载测试")]
    public static void MultipleLoad()
    {
    }

    [UnitTest(1, "路径获取测试[单个]")]
    public static void GetAsset()
    {
        // Without a loader this falls back to an empty array, and the length check then fails
        // before names[0] is read.
        var names = ZorviResources.ResLoader?.GetAssets("AssetTest", "Cu") ?? Array.Empty<string>();
        Assert.IsPass(names.Length == 1 && string.Equals(names[0], "AssetTest/Cube", StringComparison.OrdinalIgnoreCase),
            "资源获取出错");
    }

    [UnitTest(1, "路径获取测试[批量]")]
    public static void GetFolderAssets()
    {
        var names = ZorviResources.ResLoader?.GetAssets("AssetTest", "") ?? Array.Empty<string>();
        EngineLog.Log(JsonSerializer.Serialize(names));
        Assert.IsPass(names.Length == 6, "Fail");
    }
}
