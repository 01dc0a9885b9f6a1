/*
 * Offers click handling for IButton, wrapping each Action in a lambda before adding it. "onClick"
 * clears earlier listeners first, so a null value only clears; "AddListener" keeps them.
 */
namespace Game.UI;

[ComponentAdaptorProcess(typeof(IButton))]
public class ComponentAdaptor_IButton : AComponentAdaptor
{
    public override void Init()
    {
        base.Init();
        setPropActionMap["onClick"] = (behaviour, value) =>
        {
            var button = (IButton)behaviour;
            button.onClick.RemoveAllListeners();
            if (value is Action action)
                button.onClick.AddListener(() => action());
        };
        setPropActionMap["AddListener"] = (behaviour, value) =>
        {
            if (value is Action action)
                ((IButton)behaviour).onClick.AddListener(() => action());
        };
    }
}
