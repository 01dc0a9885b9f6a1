/*
 * Registers two setters by name in the adaptor's map. One binds a single props object to the node
 * itself; the other binds item k of a collection to child k, then sets which children are visible.
 * Both pass the props on to Wavel.SetComponentValue.
 */
using System.Collections;
using Engine;
using Framework;

namespace Game.UI;

[ComponentAdaptorProcess(typeof(WavelAutoLogic))]
public class CustomLogicAdaptor_NodeHelper : AComponentAdaptor
{
    public override void Init()
    {
        base.Init();
        setPropCustomAdaptorMap["SetChildValue"] = SetChildValue;
        setPropCustomAdaptorMap["ForeachSetChildValue"] = ForeachSetChildValue;
    }

    private static void SetChildValue(Transform node, object? value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value is PropsBase props)
            Wavel.SetComponentValue(node, props);
        else
            EngineLog.LogError("类型不是props:" + value.GetType().Name);
    }

    // One item per child; the node shows exactly as many children as there are items.
    private static void ForeachSetChildValue(Transform node, object? value)
    {
        // Null or a non-collection leaves the children untouched, whereas an empty collection
        // hides them all.
        if (value is not ICollection list)
            return;
        var k = 0;
        foreach (var item in list)
        {
            if (item is not PropsBase props)
            {
                ZorviDebug.LogError("list数据错误:" + value.GetType());
                return;
            }
            node.GameObject.SetActive(true);
            if (k >= node.ChildCount)
                throw new InvalidOperationException("list item " + k + " has no child under " + node.GetPath());
            Wavel.SetComponentValue(node.GetChild(k), props);
            k++;
        }
        // Runs only after the whole list is bound, so a bad item leaves child visibility
        // unchanged. Three items over five children show 0 to 2 and hide 3 and 4.
        for (var j = 0; j < node.ChildCount; j++)
            node.GetChild(j).GameObject.SetActive(j < k);
    }
}
