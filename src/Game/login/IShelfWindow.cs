namespace Game.UI;

/// <summary>What the login chain needs of the main window once the seat is taken.</summary>
public interface IShelfWindow
{
    bool isFirstOpenMain { get; set; }

    void SendC2S_AreaStonesReq();
}
