/*
 * Logs one line per call, made of class name, method name and any argument, which the proxy tests
 * compare as exact text.
 */
using Engine;

namespace Framework.Tests.Hosted;

/// <summary>Hosted fixture with the three 3D trigger events and the two extra methods.</summary>
public class ColliderTool : BaseMono
{
    private void OnTriggerEnter(Collider other) => EngineLog.Log("ColliderTool.OnTriggerEnter " + other.Name);

    private void OnTriggerStay(Collider other) => EngineLog.Log("ColliderTool.OnTriggerStay " + other.Name);

    private void OnTriggerExit(Collider other) => EngineLog.Log("ColliderTool.OnTriggerExit " + other.Name);

    /// <summary>
    /// Declared although its proxy does not forward it; without this handler, a missing log line
    /// would prove nothing.
    /// </summary>
    private void OnTriggerEnter2D(Collider2D other) => EngineLog.Log("ColliderTool.OnTriggerEnter2D " + other.Name);

    public void SetInStone() => EngineLog.Log("ColliderTool.SetInStone");

    public void setOutlineColor(Color color) => EngineLog.Log("ColliderTool.setOutlineColor " + color.r);
}
