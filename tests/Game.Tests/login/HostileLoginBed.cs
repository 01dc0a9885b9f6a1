using Engine.UI;
using Game.Host;
using Game.Net;
using Game.UI;

namespace Game.Tests.Login;

/// <summary>
/// The real login window and chain, in desktop mode, against <see cref="HostileServer"/>. Time-outs are long until
/// a test shortens them, so frames that step faster than the server answers never time a step out by accident.
/// </summary>
public sealed class HostileLoginBed : IAsyncDisposable
{
    public const float Patient = 3600;

    private HostileLoginBed()
    {
        Bed = new HostTestBed(HostPlatform.Desktop, receiver: false);
        Server = new HostileServer();
        Bed.Config.ConnectIP = Server.GateAddress;
        Bed.Config.ReplyTimeoutSeconds = Patient;
    }

    public HostTestBed Bed { get; }

    public HostileServer Server { get; }

    public static HostileLoginBed Start() => new();

    public Game.UI.Login? Window => UIManager.Inst.GetWindow(WinEnum.Win_Login) as Game.UI.Login;

    public Button Retry => Window!.QuickLoginButton!;

    public bool RetryShown => Window?.QuickLoginButton?.GameObject.ActiveSelf == true;

    public bool OnMain => ScreenViewManager.Inst.MainLayer!.currentView is ScreenView_Main;

    public bool OnLogin => ScreenViewManager.Inst.MainLayer!.currentView is ScreenView_Login;

    public IEnumerable<string> Toasts => Bed.Toasts;

    public void Begin()
    {
        ScreenViewManager.Inst.Init();
        ScreenViewManager.Inst.Start();
    }

    /// <summary>Steps frames until the condition holds; the sockets answer on their own threads in real time.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 20) => Bed.StepUntil(condition, what, seconds);

    /// <summary>With the step's time-out shortened to <paramref name="seconds"/>, steps until the retry shows; the game time it took.</summary>
    public double TimeOutTo(float seconds, string what)
    {
        Bed.Config.ReplyTimeoutSeconds = seconds;
        WebSocketManager.getInst.StallSeconds = seconds;
        var start = Engine.Time.realtimeSinceStartupAsDouble;
        // At 60 frames a second, twice the time-out is the most it may take.
        for (var i = 0; i < seconds * 120 && !RetryShown; i++)
            Bed.Host.Step();
        Assert.True(RetryShown, what + ": no retry after the time-out");
        Bed.Config.ReplyTimeoutSeconds = Patient;
        WebSocketManager.getInst.StallSeconds = Patient;
        return Engine.Time.realtimeSinceStartupAsDouble - start;
    }

    /// <summary>Presses the offered button once the server behaves again and waits for the main screen.</summary>
    public void PressRetryAndReachMain(string what)
    {
        Server.Misbehave = null;
        Assert.True(RetryShown, what + ": no retry offered");
        Retry.onClick.Invoke();
        StepUntil(() => OnMain, what + ": the main screen after the retry");
    }

    /// <summary>No exception and no stack dump anywhere in the log.</summary>
    public void NoExceptionLogged()
    {
        foreach (var (_, line) in Bed.Ui.Log.Lines)
        {
            Assert.DoesNotContain("Exception:", line, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Bed.Dispose();
        await Server.DisposeAsync();
    }
}
