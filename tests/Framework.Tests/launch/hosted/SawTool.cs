using Engine;

namespace Framework.Tests.Hosted;

/// <summary>Hosted fixture: declares what the saw declares, plus a 2D trigger its proxy must not forward.</summary>
public class SawTool : BaseMono
{
    private void Start() => EngineLog.Log("SawTool.Start");

    private void Update() => EngineLog.Log("SawTool.Update");

    private void OnTriggerEnter(Collider other) => EngineLog.Log("SawTool.OnTriggerEnter " + other.Name);

    private void OnTriggerExit(Collider other) => EngineLog.Log("SawTool.OnTriggerExit " + other.Name);

    private void OnTriggerEnter2D(Collider2D other) => EngineLog.Log("SawTool.OnTriggerEnter2D " + other.Name);

    public void ShowLight(bool show) => EngineLog.Log("SawTool.ShowLight " + show);
}
