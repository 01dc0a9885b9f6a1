using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;

namespace Game.UI;

/// <summary>Small utilities shared by the game's windows.</summary>
public static class CommonTool
{
    private const int CoinUnitTip = 531;
    private const int RedPacketUnitTip = 524;
    private const int FreeCoinTip = 2;

    /// <summary>Shows the text of a server error id as a toast; 0 is success and shows nothing.</summary>
    public static void ShowErrorTips(int id)
    {
        if (id == 0)
            return;
        var row = UIHooks.TipsRow(id);
        if (row != null)
        {
            if (id == FreeCoinTip)
                UIManager.Inst.ShowWindow(WinEnum.Win_FreeCoin, true, UILayer.Top);
            TipsManager.getInst.Show(row.Des ?? "");
        }
        else
        {
            TipsManager.getInst.Show("find cfg tips:" + id.ToString(CultureInfo.InvariantCulture) + " not exist");
        }
    }

    /// <summary>Coins in 1/10000 units: whole counts up to 9999, then the unit with two decimals cut, not rounded.</summary>
    public static string showMoney(long n)
    {
        if (n <= 9999)
            return n.ToString(CultureInfo.InvariantCulture);
        var cents = n % 10000 / 100;
        return (n / 10000).ToString(CultureInfo.InvariantCulture) + "." + cents.ToString("00", CultureInfo.InvariantCulture) + UnitText(CoinUnitTip);
    }

    /// <summary>Red-packet yuan in 1/10000 units, rounded to two decimals, no trailing zeros.</summary>
    public static string showHb(long n)
    {
        var yuan = Math.Round(n / 10000.0, 2, MidpointRounding.ToEven);
        return yuan.ToString("G15", CultureInfo.InvariantCulture) + UnitText(RedPacketUnitTip);
    }

    private static string UnitText(int id) => UIHooks.TipsRow(id)?.Des ?? "";

    public static void ReloadImg(Image? image, string? path, Transform? item)
    {
        if (image == null || string.IsNullOrEmpty(path))
            return;
        ZorviResources.AsyncLoad<EngineObject>(path, asset => SetImg(image, asset, null));
    }

    public static void SetImg(Image image, EngineObject? asset, Transform? item)
    {
        if (asset == null)
            return;
        if (asset is Sprite sprite)
            image.OverrideSprite = sprite;
        else if (asset is Texture2D texture)
            image.OverrideSprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), System.Numerics.Vector2.Zero);
        item?.GameObject.SetActive(true);
    }

    /// <summary>Destroys every child; the destroys take effect at the end of the frame.</summary>
    public static void clearStone(GameObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray())
            EngineObject.Destroy(child.GameObject);
    }

    public static int getStatusBarHeight() =>
        UIHooks.IsAndroidHost() ? UIHooks.AndroidStatusBarHeight() : 60;

    public static JsonNode? ReadJson(string name) =>
        JsonNode.Parse(File.ReadAllText(AppContext.BaseDirectory + "/Resource/Runtime/Json/" + name));

    public static void Bbug() => EngineLog.Log("公共类");

    /// <summary>Whether the current state on the layer has played through once.</summary>
    public static bool GetAnimatorLength(Animator animator, int layer) =>
        animator.GetCurrentAnimatorStateInfo(layer).NormalizedTime >= 1f;
}
