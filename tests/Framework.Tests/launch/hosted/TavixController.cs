using Engine;

namespace Framework.Tests.Hosted;

/// <summary>Hosted fixture with creation and destruction handlers that report their host.</summary>
public class TavixController : BaseMono
{
    private void Awake() => EngineLog.Log("TavixController.Awake host=" + (Self?.GameObject.Name ?? "none"));

    private void OnDestroy() => EngineLog.Log("TavixController.OnDestroy host=" + (Self?.GameObject.Name ?? "none"));

    public void OnAndroidMessage(string message) => EngineLog.Log("TavixController.OnAndroidMessage " + message);
}
