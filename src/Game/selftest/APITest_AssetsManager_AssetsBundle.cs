/*
 * Repeats the checks of APITest_AssetsManager_DevResource after loading ZorviResources with the
 * StreamingAsset path, so both load modes are held to the same expectations. The shared checks use
 * whichever loader ZorviResources currently holds, so Register has to run before them and Close,
 * which unloads everything, after them.
 */
using Framework;
using Framework.SelfTest;

namespace Tests;

[UnitTest(1, "资源管理测试-Assetbundle")]
public static class APITest_AssetsManager_AssetsBundle
{
    [UnitTest(1, "初始化")]
    public static void Register() => ZorviResources.Load(AssetLoadPath.StreamingAsset, "");

    [UnitTest(10000, "关闭")]
    public static void Close() => ZorviResources.UnloadAll();

    [UnitTest(1, "加载测试")]
    public static void Load() => APITest_AssetsManager_DevResource.Load();

    [UnitTest(1, "加载测试2")]
    public static void LoadALL() => APITest_AssetsManager_DevResource.LoadALL();

    [UnitTest(1, "异步测试")]
    public static void AsyncLoad() => APITest_AssetsManager_DevResource.AsyncLoad();

    [UnitTest(1, "批量加载测试")]
    public static void MultipleLoad() => APITest_AssetsManager_DevResource.MultipleLoad();

    [UnitTest(1, "路径获取测试【单个】")]
    public static void GetAsset() => APITest_AssetsManager_DevResource.GetAsset();

    [UnitTest(1, "路径获取测试【批量】")]
    public static void GetFolderAssets() => APITest_AssetsManager_DevResource.GetFolderAssets();
}
