/*
 * Lets tests observe how AWindow binds fields by path and dispatches messages by number, with each
 * handler noting its run in Calls.
 */
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>Two handlers for one number (the later declared wins), and fields the probe layout cannot fill.</summary>
public class HandlerTableWindow : AWindow
{
    public readonly List<string> Calls = new();

    [TransformPath("nowhere")]
    public Transform? missing;

    /// <summary>
    /// The probe layout has a "box" node without a Button, so here the path exists but the
    /// component does not.
    /// </summary>
    [TransformPath("box")]
    public Button? notThere;

    [TransformPath("title")]
    public Text? title;

    public HandlerTableWindow(string path)
        : base(path)
    {
    }

    public HandlerTableWindow(Transform transform)
        : base(transform)
    {
    }

    [UIMessage(0)]
    private void First(UIMessageData message) => Calls.Add("first");

    [UIMessage(0)]
    private void Second(UIMessageData message) => Calls.Add("second");

    [UIMessage(12)]
    private void Guide(UIMessageData message) => Calls.Add("guide " + message.GetData<string>());
}
