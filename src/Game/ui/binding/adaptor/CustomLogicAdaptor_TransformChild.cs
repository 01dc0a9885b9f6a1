/*
 * Registers one setter that activates a node's children below the bound count and deactivates the
 * rest.
 */
using Engine;

namespace Game.UI;

[ComponentAdaptorProcess(typeof(TransformChild))]
public class CustomLogicAdaptor_TransformChild : AComponentAdaptor
{
    public override void Init()
    {
        base.Init();
        setPropCustomAdaptorMap["ShowHideChildByNumber"] = (node, value) =>
        {
            // Unboxing needs a boxed int; null or a boxed long throws.
            var n = (int)value!;
            for (var i = 0; i < node.ChildCount; i++)
                node.GetChild(i).GameObject.SetActive(i < n);
        };
    }
}
