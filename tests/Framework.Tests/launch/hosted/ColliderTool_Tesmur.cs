using Engine;

namespace Framework.Tests.Hosted;

/// <summary>Hosted fixture with the 2D trigger begin event.</summary>
public class ColliderTool_Tesmur : BaseMono
{
    public bool IsInEnter;

    private void OnTriggerEnter2D(Collider2D other) => EngineLog.Log("ColliderTool_Tesmur.OnTriggerEnter2D " + other.Name);
}
