/*
 * Shows the starting coins and lets the player claim them from the server. Init keeps the title
 * template, wires the button and starts its delayed appearance; Open fills in the amounts. A click
 * hides the button and sends the request, and onBinaryRecv then either brings the button back on
 * an error or closes the window after a short delay.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;
using Game.Data;
using Game.Host;
using Game.Net;

namespace Game.UI;

/// <summary>The new player's gift of coins, shown until it is taken.</summary>
[UI((int)WinEnum.Win_RedPacket, "Windows/RedPacket/RedPacket", "showStatusBar")]
public class RedPacket : AWindow
{
    public const float ReceiveButtonDelay = 0.5f;
    public const float CloseDelay = 0.5f;

    [TransformPath("bg/adBtn")]
    private Button? btnReceive = null;

    [TransformPath("bg/title")]
    private Text? title = null;

    [TransformPath("bg/moneynum")]
    private Text? moneynum = null;

    // Kept from the layout so that every opening formats the same template.
    private string _titleFormat = "";

    public RedPacket(string path)
        : base(path)
    {
    }

    public Button? BtnReceive => btnReceive;

    public Text? Title => title;

    public Text? Moneynum => moneynum;

    public override void Init()
    {
        base.Init();
        _titleFormat = title?.text ?? "";
        btnReceive?.onClick.AddListener(() =>
        {
            // Hidden before the request goes out, so a second click cannot send it again while the
            // reply is pending.
            btnReceive.GameObject.SetActive(false);
            DataManager.getInst.SendMsgToGameServer("C2S_ReceiveInitPropReq", null);
        });
        // Started from Init, not Open, so the delay belongs to the window's setup and opening it
        // again does not restart it.
        IEnumeratorTool.StartTask(ShowReceiveButton());
    }

    public override void Open()
    {
        base.Open();
        // The amount is shown in units of 10000: an InitCount of 50000 gives "5", followed in
        // moneynum by the text of tip 531. A missing item gives 0.
        var coins = (DataManager.getInst.One<Item>(1)?.InitCount ?? 0) / 10000;
        var text = coins.ToString(CultureInfo.InvariantCulture);
        if (title != null)
            title.text = TipText.FormatText(_titleFormat, text);
        if (moneynum != null)
            moneynum.text = text + TipText.Of(531);
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    public void onBinaryRecv(UIMessageData message)
    {
        if (message.Data is not JsonObject reply || reply["RspName"]?.ToString() != RspNames.S2C_ReceiveInitPropRsp)
            return;
        var rsp = ReplyMapper.Map<S2C_ReceiveInitPropRsp>(reply["RspData"]);
        if (rsp == null)
            return;
        if (rsp.Error != 0)
        {
            // Undoes the hiding done by the click, so the player can try again.
            btnReceive?.GameObject.SetActive(true);
            return;
        }
        // The button stays hidden on success while ShowBoom waits to close the window.
        IEnumeratorTool.StartTask(ShowBoom());
        StatisticsManager.getInst.SendMd(1, 27, 1113, "收下金币");
    }

    public IEnumerator ShowReceiveButton()
    {
        yield return new WaitForSeconds(ReceiveButtonDelay);
        btnReceive?.GameObject.SetActive(true);
    }

    public IEnumerator ShowBoom()
    {
        yield return new WaitForSeconds(CloseDelay);
        UIManager.Inst.CloseWindow(WinEnum.Win_RedPacket);
    }
}
