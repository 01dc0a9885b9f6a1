/*
 * Adds click handling for Button: "onClick" replaces the listeners, and a value that is no Action,
 * null included, only clears them. "AddListener" clears nothing, so listeners add up over repeated
 * pushes.
 */
using Engine.UI;

namespace Game.UI;

[ComponentAdaptorProcess(typeof(Button))]
public class ComponentAdaptor_Button : AComponentAdaptor
{
    public override void Init()
    {
        base.Init();
        setPropActionMap["onClick"] = (behaviour, value) =>
        {
            var button = (Button)behaviour;
            button.onClick.RemoveAllListeners();
            if (value is Action action)
                button.onClick.AddListener(action);
        };
        setPropActionMap["AddListener"] = (behaviour, value) =>
        {
            if (value is Action action)
                ((Button)behaviour).onClick.AddListener(action);
        };
    }
}
